/*
 * Checks how an executable path is quoted for a desktop entry's Exec key, and that installing and
 * uninstalling the entry and its icon undo each other. A temporary folder serves as the home, so
 * the account's own menu entries are not touched.
 */
using Plorvex.Hosting;

namespace Plorvex.Tests;

public sealed class DesktopEntryTests : IDisposable
{
    private readonly TempFolder _home = new();

    public void Dispose() => _home.Dispose();

    [Theory]
    [InlineData("/opt/plorvex/plorvex", "\"/opt/plorvex/plorvex\"")]
    [InlineData("/home/a b/Games/plorvex", "\"/home/a b/Games/plorvex\"")]
    // Quoted for the Exec key (\" \` \$ \\), then every backslash doubled as a desktop-entry string; % doubled.
    [InlineData("/g/\"q\"/$HOME/`x`/50%/back\\slash", "\"/g/\\\\\"q\\\\\"/\\\\$HOME/\\\\`x\\\\`/50%%/back\\\\\\\\slash\"")]
    public void The_executable_is_one_quoted_argument(string path, string exec) => Assert.Equal(exec, DesktopEntry.ExecArgument(path));

    /// <summary>
    /// A desktop entry holds one key per line, so the break in this path would end the Exec value
    /// early and turn "Exec=evil" into a key of its own.
    /// </summary>
    [Fact]
    public void A_path_with_a_line_break_is_refused() =>
        Assert.Throws<ArgumentException>(() => DesktopEntry.ExecArgument("/tmp/a\nExec=evil"));

    [Fact]
    public void Install_writes_the_entry_and_icon_and_uninstall_removes_them()
    {
        var entry = DesktopEntry.Install(_home.Path, "/opt/plorvex/plorvex");
        var text = File.ReadAllText(entry);
        Assert.Contains("Exec=\"/opt/plorvex/plorvex\"\n", text);
        Assert.Contains("[Desktop Action from-notification]\n", text);
        Assert.Contains("Exec=\"/opt/plorvex/plorvex\" --from-notification due\n", text);
        // These four bytes open every PNG file, so the icon is checked by content and not only by
        // its presence.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(DesktopEntry.IconPath(_home.Path))[..4]);

        Assert.True(DesktopEntry.Uninstall(_home.Path));
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(DesktopEntry.IconPath(_home.Path)));
        // A second uninstall finds nothing to remove and reports that by returning false, without
        // throwing.
        Assert.False(DesktopEntry.Uninstall(_home.Path));
    }
}
