/*
 * Checks BackgroundFileWriter against real files, with a temporary folder per test and a small
 * mounted disk where space has to run out. Write hands over content and returns, a writer thread
 * puts it on disk, and Flush or Stop waits for that and tells by its result whether everything
 * landed. Content that fails to land stays pending, where newer content for the same path replaces
 * it, until a retry succeeds or the writer stops. The tests provoke failures with a missing
 * folder, a directory in the file's place or a full disk, then compare files, counters, log
 * entries and the list of unwritten paths.
 */
using System.Text;
using Plorvex.Platform.Storage;
using Plorvex.Testing;

namespace Plorvex.Platform.Tests.Storage;

public sealed class BackgroundFileWriterTests : IDisposable
{
    /// <summary>
    /// An upper limit and not a delay: Flush and Stop return as soon as their outcome is known.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public async Task A_file_never_goes_back_to_older_content_and_ends_with_the_newest()
    {
        var path = _dir.File("count.txt");
        using var writer = new BackgroundFileWriter(new RecordingLogger());
        // Only the watcher touches this list until it has been awaited, so it needs no lock.
        var seen = new List<int>();
        using var stop = new CancellationTokenSource();
        var watcher = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (File.Exists(path))
                    {
                        // An empty or half-written file would make the parse throw. Only
                        // IOException is caught, so that error would come out of the await below
                        // and fail the test.
                        seen.Add(int.Parse(File.ReadAllText(path), System.Globalization.CultureInfo.InvariantCulture));
                    }
                }
                catch (IOException)
                {
                    // Read between the rename's steps on a slow disk: the next read sees the file.
                }
            }
        });

        for (var i = 1; i <= 300; i++)
        {
            writer.Write(path, Text(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // False is fine here, since the writer may already have put this content on disk.
            if (writer.TryGetPending(path, out var newest))
            {
                // What a reader in the process gets is never older than the last content handed over.
                Assert.True(int.Parse(Encoding.UTF8.GetString(newest.Span), System.Globalization.CultureInfo.InvariantCulture) >= i);
            }
        }
        Assert.True(writer.Flush(Patience));
        // The watcher runs until after the flush and is awaited before its list is read, so it can
        // also see the last replacements.
        stop.Cancel();
        await watcher;

        Assert.Equal("300", File.ReadAllText(path));
        Assert.False(writer.TryGetPending(path, out _));
        // Repeats and gaps are allowed, since the watcher may read twice or miss contents that
        // were replaced: 3, 3, 7 passes and 7, 3 fails.
        for (var i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1], $"the file went from {seen[i - 1]} back to {seen[i]}");
        }
        // Content goes through a temporary file beside the target, and none may be left behind.
        Assert.Empty(Directory.GetFiles(_dir.Path, ".count.txt.*.tmp"));
    }

    [Fact]
    public void A_failing_write_is_logged_once_kept_in_memory_coalesced_and_written_once_the_disk_takes_it()
    {
        // The folder is not created yet, so writes to this path fail until it is.
        var folder = Path.Combine(_dir.Path, "later");
        var path = Path.Combine(folder, "save.bin");
        var log = new RecordingLogger();
        using var writer = new BackgroundFileWriter(log, retryInterval: TimeSpan.FromMilliseconds(50));

        // A flush gives up as soon as the write was tried again and failed again; the patience only covers a writer
        // thread a loaded machine has not run yet, so both tries have happened when it returns.
        writer.Write(path, Text("first"));
        Assert.False(writer.Flush(Patience));
        writer.Write(path, Text("second"));
        // Takes the place of "second", which is still pending, so only "third" may ever reach the
        // file.
        writer.Write(path, Text("third"));
        Assert.False(writer.Flush(Patience));

        Assert.True(writer.TryGetPending(path, out var kept));
        Assert.Equal("third", Encoding.UTF8.GetString(kept.Span));
        Assert.True(writer.Failures >= 2);
        // There were at least two failed tries by now but only one error entry, so retries do not
        // flood the log.
        Assert.Single(log.Errors, e => e.Contains(path, StringComparison.Ordinal) && e.Contains("kept in memory", StringComparison.Ordinal));

        Directory.CreateDirectory(folder);
        Assert.True(writer.Flush(Patience));

        Assert.Equal("third", File.ReadAllText(path));
        // Counts writes that succeeded. The failed tries and the replaced contents are not in it,
        // which leaves 1.
        Assert.Equal(1, writer.Writes);
        Assert.Equal(0, writer.PendingCount);
        Assert.Contains(log.Entries, e => e.Message.Contains("is written after", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_writes_everything_handed_over_and_a_write_that_still_fails_is_reported_lost()
    {
        var log = new RecordingLogger();
        // With an hour between retries, the outcome has to come from Stop itself and not from a
        // timed retry.
        var writer = new BackgroundFileWriter(log, retryInterval: TimeSpan.FromHours(1));
        var nowhere = Path.Combine(_dir.Path, "missing", "prefs.json");
        writer.Write(nowhere, Text("lost"));
        var paths = Enumerable.Range(0, 20).Select(i => _dir.File($"file{i}.txt")).ToArray();
        // Hands over 60 contents for 20 files. Older rounds may be skipped, but each file must end
        // with round 2.
        for (var round = 0; round < 3; round++)
        {
            foreach (var path in paths)
            {
                writer.Write(path, Text($"{Path.GetFileName(path)} {round}"));
            }
        }

        // False because of the one path in a missing folder, which must not keep the other 20
        // files from being written.
        Assert.False(writer.Stop(Patience));

        foreach (var path in paths)
        {
            Assert.Equal($"{Path.GetFileName(path)} 2", File.ReadAllText(path));
        }
        Assert.Contains(log.Errors, e => e.Contains(nowhere, StringComparison.Ordinal) && e.Contains("lost", StringComparison.Ordinal));
        // A last shutdown step that writes after the stop still gets its file written, at once.
        writer.Write(paths[0], Text("after"));
        Assert.Equal("after", File.ReadAllText(paths[0]));
    }

    [SkippableFact]
    public void A_file_the_disk_will_not_take_is_named_with_why_until_its_newest_content_lands()
    {
        // Declared before the writer, so it is disposed after it and the disk is still there while
        // the writer shuts down.
        using var disk = SmallDisk.TryMount(200, out var whyNot);
        Skip.If(disk is null, whyNot);
        var path = disk.File("record.bin");
        using var writer = new BackgroundFileWriter(new RecordingLogger(), TimeSpan.FromHours(1));
        writer.Write(path, new byte[1000]);
        Assert.True(writer.Flush(Patience));
        Assert.Empty(writer.Unwritten);
        // Kept to show that the number changes when the list of unwritten files does.
        var version = writer.UnwrittenVersion;
        disk.Fill();

        writer.Write(path, new byte[20_000]);
        Assert.False(writer.Flush(Patience));

        var failure = Assert.Single(writer.Unwritten);
        Assert.Equal((path, FileWriteProblem.DiskFull, disk.Path), (failure.Path, failure.Problem, failure.Folder));
        Assert.NotEqual(version, writer.UnwrittenVersion);
        Assert.Equal([path], writer.NotWritten());
        // The failed write must leave the earlier 1000 bytes as they were, neither cut short nor
        // partly replaced.
        Assert.Equal(1000, new FileInfo(path).Length);

        disk.Free();
        // The hour till the next retry is not waited for: asked, it tries at once.
        writer.RetryNow();
        Assert.True(writer.Flush(Patience));
        Assert.Empty(writer.Unwritten);
        Assert.Empty(writer.NotWritten());
        Assert.Equal(20_000, new FileInfo(path).Length);
    }

    [Fact]
    public void What_could_not_be_written_before_the_end_is_named_after_the_stop()
    {
        var blocked = _dir.File("blocked");
        // A directory stands where the file should go, so the write fails for a reason other than
        // space and is reported as NotWritable.
        Directory.CreateDirectory(blocked);
        var fine = _dir.File("fine");
        var writer = new BackgroundFileWriter(new RecordingLogger());
        writer.Write(blocked, Text("never"));
        writer.Write(fine, Text("lands"));

        Assert.False(writer.Stop(Patience));
        // A last write after the stop that fails is lost with the run too.
        writer.Write(_dir.File("gone/late"), Text("late"));

        // The file that landed is absent, and the write made after the stop comes second, which is
        // why Unwritten[0] below is the blocked path.
        Assert.Equal([blocked, _dir.File("gone/late")], writer.NotWritten());
        Assert.Equal(FileWriteProblem.NotWritable, writer.Unwritten[0].Problem);
        Assert.Equal("lands", File.ReadAllText(fine));
    }
}
