/*
 * Tests AtomicFile on its leftovers and its refusals. The first test plants temporary files named
 * after a running process, a finished one and no process, and expects cleaning to remove just the
 * finished one's. The second aims a write at a folder, a FIFO or a path whose folder is missing,
 * and expects an IOException with the surroundings unchanged.
 */
using System.Diagnostics;
using Plorvex.Platform.Storage;

namespace Plorvex.Platform.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _dir = new(new DateTime(2026, 3, 14, 12, 0, 0));

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The owner part of the name decides whether cleaning may remove the file; the rest is the
    /// same for the three.
    /// </summary>
    private string Temp(string owner) => Path.Combine(_dir.Path, $".{PreferenceStore.FileName}.{owner}.00112233445566778899aabbccddeeff.tmp");

    [Fact]
    public void Only_temporary_files_of_writers_that_are_gone_are_cleaned()
    {
        using var running = Process.Start("sleep", ["30"]);
        using var finished = Process.Start("true");
        // Without the wait the process might still be running, and its file would rightly be kept.
        finished.WaitForExit();
        var live = Temp(running.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var stale = Temp(finished.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var foreign = Temp("not-a-process");
        foreach (var file in new[] { live, stale, foreign })
        {
            File.WriteAllText(file, "x");
        }
        try
        {
            AtomicFile.CleanTemporaries(_dir.Path, PreferenceStore.FileName);

            Assert.True(File.Exists(live), "another running writer's file was removed");
            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(foreign));
        }
        finally
        {
            // Ends the sleeper even when an assertion fails, instead of leaving it for the rest of
            // its 30 seconds.
            running.Kill();
        }
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a FIFO")]
    [InlineData("a missing folder")]
    public void A_write_refuses_what_is_not_a_file_and_makes_no_folders(string what)
    {
        var target = Path.Combine(_dir.Path, "target.json");
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(target);
                break;
            case "a FIFO":
                Fifo.Make(target);
                break;
            default:
                target = Path.Combine(_dir.Path, "missing", "target.json");
                break;
        }

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(target, "{}"));

        // The folder or FIFO must still be in place after the refusal, and the missing path must
        // still be missing.
        Assert.Equal(what != "a missing folder", FileEntry.Exists(target));
        Assert.False(Directory.Exists(Path.Combine(_dir.Path, "missing")));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }
}
