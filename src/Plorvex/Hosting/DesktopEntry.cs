using System.Text;
using Plorvex.Content;
using Plorvex.Platform.Desktop.Notifications;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Storage;

namespace Plorvex.Hosting;

/// <summary>
/// The Linux launcher entry (<c>plorvex.desktop</c> in the user's applications folder) with the game's icon, and a
/// second action that opens the game from the newest reminder.
/// </summary>
internal static class DesktopEntry
{
    public const string FileName = "plorvex.desktop";
    public const string IconName = "plorvex";

    /// <summary>$XDG_DATA_HOME (else ~/.local/share), where a user's launchers and icons go.</summary>
    public static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    public static string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", FileName);

    public static string IconPath(string dataHome) => Path.Combine(dataHome, "icons", "hicolor", "256x256", "apps", IconName + ".png");

    /// <summary>Writes the entry for <paramref name="executable"/> and its icon; returns the entry's path.</summary>
    public static string Install(string dataHome, string executable)
    {
        var entry = EntryPath(dataHome);
        var icon = IconPath(dataHome);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        AtomicFile.WriteAllBytes(icon, IconFiles.Png(GameIcon.Sprite, 256));
        AtomicFile.WriteAllText(entry, Text(executable, icon));
        return entry;
    }

    /// <summary>Removes the entry and its icon; returns whether there was an entry.</summary>
    public static bool Uninstall(string dataHome)
    {
        var entry = EntryPath(dataHome);
        var existed = File.Exists(entry);
        foreach (var file in (string[])[entry, IconPath(dataHome)])
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
        return existed;
    }

    public static string Text(string executable, string icon)
    {
        var exec = ExecArgument(executable);
        return new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Version=1.5\n")
            .Append("Name=Plorvex\n")
            .Append("Comment=A candy arena shooter\n")
            .Append("Exec=").Append(exec).Append('\n')
            .Append("Icon=").Append(EscapeString(icon)).Append('\n')
            .Append("Terminal=false\n")
            .Append("Categories=Game;ActionGame;\n")
            .Append("Actions=from-notification;\n")
            .Append('\n')
            .Append("[Desktop Action from-notification]\n")
            .Append("Name=Collect the reminder's coins\n")
            .Append("Exec=").Append(exec).Append(" --from-notification ").Append(DesktopNotificationService.NewestDue).Append('\n')
            .ToString();
    }

    /// <summary>
    /// The executable as one argument of an Exec key: always in double quotes with <c>" ` $ \</c> escaped, then
    /// escaped again as a desktop-entry string (backslashes doubled), with <c>%</c> doubled for the field codes.
    /// </summary>
    public static string ExecArgument(string path)
    {
        if (path.Any(char.IsControl))
        {
            throw new ArgumentException("the executable's path holds a control character; no launcher entry can name it", nameof(path));
        }
        var quoted = new StringBuilder("\"");
        foreach (var c in path)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                quoted.Append('\\');
            }
            quoted.Append(c == '%' ? "%%" : c.ToString());
        }
        quoted.Append('"');
        return EscapeString(quoted.ToString());
    }

    private static string EscapeString(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal);
}
