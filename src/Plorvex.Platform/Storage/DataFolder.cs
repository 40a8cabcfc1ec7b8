namespace Plorvex.Platform.Storage;

/// <summary>The persistent data folder: everything the player owns lives below it.</summary>
public sealed class DataFolder
{
    public const string AppName = "Plorvex";

    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A file in the data folder. The name must be a plain file name, never a path that climbs out.</summary>
    public string File(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name != System.IO.Path.GetFileName(name) || name is "." or "..")
        {
            throw new ArgumentException($"'{name}' is not a plain file name.", nameof(name));
        }
        return System.IO.Path.Combine(Path, name);
    }

    /// <summary>
    /// The full path of the data folder <paramref name="chosen"/> names, or of the default one when it names none;
    /// <see cref="ArgumentException"/>, with a message for the player, when the text is not a path.
    /// </summary>
    public static string FullPath(string? chosen)
    {
        if (chosen is null)
        {
            return System.IO.Path.GetFullPath(DefaultPath());
        }
        if (string.IsNullOrWhiteSpace(chosen))
        {
            throw new ArgumentException("the data folder is given as empty text; name a folder or leave the option out");
        }
        try
        {
            return System.IO.Path.GetFullPath(chosen);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"the data folder {Diagnostics.LogText.Quote(chosen)} is not a path: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The platform's default location: <c>$XDG_DATA_HOME/Plorvex</c> (else <c>~/.local/share/Plorvex</c>) on Linux,
    /// the application-data folder elsewhere.
    /// </summary>
    public static string DefaultPath()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(root, AppName);
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppName);
    }
}
