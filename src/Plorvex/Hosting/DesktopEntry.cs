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

    /// <summary>The icon theme's sizes the game's icon is written at, so every launcher and panel finds a sharp one.</summary>
    public static readonly int[] IconSides = [16, 32, 48, 64, 128, 256, 512];

    /// <summary>$XDG_DATA_HOME (else ~/.local/share), where a user's launchers and icons go.</summary>
    public static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    public static string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", FileName);

    /// <summary>Where the icon of <paramref name="side"/> pixels goes in the hicolor theme under <paramref name="dataHome"/> (or /usr/share).</summary>
    public static string IconPath(string dataHome, int side) =>
        Path.Combine(dataHome, "icons", "hicolor", $"{side}x{side}", "apps", IconName + ".png");

    /// <summary>Writes the icon at every theme size under <paramref name="dataHome"/>.</summary>
    public static void WriteIcons(string dataHome)
    {
        foreach (var side in IconSides)
        {
            var icon = IconPath(dataHome, side);
            Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
            AtomicFile.WriteAllBytes(icon, IconFiles.Png(GameIcon.Sprite, side));
        }
    }

    /// <summary>Writes the entry for <paramref name="executable"/> and its icons; returns the entry's path.</summary>
    public static string Install(string dataHome, string executable)
    {
        var entry = EntryPath(dataHome);
        WriteIcons(dataHome);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        AtomicFile.WriteAllText(entry, Text(executable));
        return entry;
    }

    /// <summary>Removes the entry and its icons; returns whether there was an entry.</summary>
    public static bool Uninstall(string dataHome)
    {
        var entry = EntryPath(dataHome);
        var existed = File.Exists(entry);
        foreach (var file in IconSides.Select(side => IconPath(dataHome, side)).Prepend(entry))
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
        return existed;
    }

    /// <summary>The entry's text; the icon is named, and the desktop finds it in the icon theme at the size it needs.</summary>
    public static string Text(string executable)
    {
        var exec = ExecArgument(executable);
        return new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            // 1.4 rather than 1.5: validators still shipped (Debian 12's) call 1.5 unknown, and nothing here needs it.
            .Append("Version=1.4\n")
            .Append("Name=Plorvex\n")
            .Append("Comment=A candy arena shooter\n")
            .Append("Exec=").Append(exec).Append('\n')
            .Append("Icon=").Append(IconName).Append('\n')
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
