/*
 * Carries out the two launcher-entry options: it checks the platform, has DesktopEntry install or
 * remove the files, and turns the outcome into a message and an exit code, 0 or 1.
 */
using Plorvex.Platform.Diagnostics;

namespace Plorvex.Hosting;

/// <summary><c>--install-desktop-entry</c> and <c>--uninstall-desktop-entry</c>.</summary>
internal static class DesktopEntryCommand
{
    public static int Run(bool install, TextWriter output, TextWriter error)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            error.WriteLine("error: launcher entries are for Linux desktops; on Windows and macOS start Plorvex from its folder");
            return 1;
        }
        var home = DesktopEntry.DataHome();
        try
        {
            if (install)
            {
                // Thrown as an IOException so that the handler below reports it like a failed
                // write.
                var executable = Environment.ProcessPath ?? throw new IOException("the executable's own path is unknown");
                output.WriteLine($"installed {DesktopEntry.Install(home, executable)} for {executable}");
            }
            else
            {
                // Finding nothing to remove still counts as success.
                output.WriteLine(DesktopEntry.Uninstall(home) ? $"removed {DesktopEntry.EntryPath(home)}" : "no launcher entry was installed");
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // ArgumentException is included because ExecArgument throws it for a path holding a
            // control character.
            error.WriteLine($"error: the launcher entry in {LogText.Quote(home)} could not be changed: {ex.Message}");
            return 1;
        }
    }
}
