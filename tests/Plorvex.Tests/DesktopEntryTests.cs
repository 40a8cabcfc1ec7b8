/*
 * Checks the launcher entry made for a Linux desktop: how the executable's path is quoted, which
 * files are installed, and that uninstalling removes them. Install and Uninstall are given a
 * temporary folder as the home folder, which is deleted after each case. One test passes an
 * installed entry to the external desktop-file-validate tool and is skipped where that is missing.
 */
using Plorvex.Hosting;

namespace Plorvex.Tests;

public sealed class DesktopEntryTests : IDisposable
{
    private readonly TempFolder _home = new();

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// In the last row the path's single backslash ends up as four: quoting makes it two, and the
    /// string rule doubles those. The C# literal escapes each again and so shows eight.
    /// </summary>
    [Theory]
    [InlineData("/opt/plorvex/plorvex", "\"/opt/plorvex/plorvex\"")]
    [InlineData("/home/a b/Games/plorvex", "\"/home/a b/Games/plorvex\"")]
    // Quoted for the Exec key (\" \` \$ \\), then every backslash doubled as a desktop-entry string; % doubled.
    [InlineData("/g/\"q\"/$HOME/`x`/50%/back\\slash", "\"/g/\\\\\"q\\\\\"/\\\\$HOME/\\\\`x\\\\`/50%%/back\\\\\\\\slash\"")]
    public void The_executable_is_one_quoted_argument(string path, string exec) => Assert.Equal(exec, DesktopEntry.ExecArgument(path));

    /// <summary>
    /// An entry holds one key per line, so the text after the break would be read as a second Exec
    /// key.
    /// </summary>
    [Fact]
    public void A_path_with_a_line_break_is_refused() =>
        Assert.Throws<ArgumentException>(() => DesktopEntry.ExecArgument("/tmp/a\nExec=evil"));

    [Fact]
    public void Install_writes_the_entry_and_icons_and_uninstall_removes_them()
    {
        var entry = DesktopEntry.Install(_home.Path, "/opt/plorvex/plorvex");
        var text = File.ReadAllText(entry);
        Assert.Contains("Exec=\"/opt/plorvex/plorvex\"\n", text);
        Assert.Contains("[Desktop Action from-notification]\n", text);
        Assert.Contains("Exec=\"/opt/plorvex/plorvex\" --from-notification due\n", text);
        // Named, so the desktop picks the size it draws at from the theme.
        Assert.Contains("Icon=plorvex\n", text);
        foreach (var side in (int[])[16, 32, 48, 64, 128, 256, 512])
        {
            var png = File.ReadAllBytes(DesktopEntry.IconPath(_home.Path, side));
            // A PNG opens with an 8-byte signature, then a 4-byte length and a 4-byte chunk type,
            // which puts the width at offset 16 and the height at 20.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            // the width and height in the header, big-endian
            Assert.Equal(side, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(side, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }

        Assert.True(DesktopEntry.Uninstall(_home.Path));
        Assert.False(File.Exists(entry));
        Assert.Empty(Directory.GetFiles(_home.Path, "*.png", SearchOption.AllDirectories));
        // With nothing left to remove, a repeated uninstall returns false and does not throw.
        Assert.False(DesktopEntry.Uninstall(_home.Path));
    }

    [SkippableFact]
    public void The_entry_passes_the_desktop_file_validator()
    {
        var validator = GameProcess.FindOnPath("desktop-file-validate");
        Skip.If(validator is null, "desktop-file-validate is not installed (Debian: desktop-file-utils)");
        // The space, percent sign and quotes make the validator judge an escaped path, not a plain
        // one.
        var entry = DesktopEntry.Install(_home.Path, "/home/a b/Games/50% \"off\"/plorvex");

        var start = new System.Diagnostics.ProcessStartInfo(validator) { ArgumentList = { entry } };
        var (exit, output) = GameProcess.Run(start, TimeSpan.FromMinutes(1));

        // Any output fails the test too, so a warning with exit code 0 is not let through.
        Assert.True(exit == 0 && output.Length == 0, output);
    }
}
