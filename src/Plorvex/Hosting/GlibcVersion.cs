using System.Globalization;
using System.Runtime.InteropServices;

namespace Plorvex.Hosting;

/// <summary>
/// The Linux build's window library needs the GNU C library 2.35 or newer (its maths symbols); an older one would
/// stop it with a loader error nobody can read, so the start checks first and says what system is needed.
/// </summary>
internal static partial class GlibcVersion
{
    public static readonly Version Needed = new(2, 35);

    public const string Systems = "Ubuntu 22.04, Debian 12, Fedora 36, Linux Mint 21, openSUSE Leap 15.6 or newer";

    /// <summary>Why the window cannot be opened on this system's C library, or null when it can (or it is not glibc).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        string? text;
        try
        {
            text = Marshal.PtrToStringUTF8(GnuGetLibcVersion());
        }
        catch (EntryPointNotFoundException)
        {
            return null; // another C library: what it lacks, its loader says
        }
        return Problem(text);
    }

    public static string? Problem(string? text)
    {
        var parts = (text ?? "").Split('.');
        if (parts.Length < 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minor))
        {
            return null;
        }
        return new Version(major, minor) >= Needed
            ? null
            : $"Plorvex needs the GNU C library {Needed} or newer ({Systems}); this system has {major}.{minor}";
    }

    [LibraryImport("libc", EntryPoint = "gnu_get_libc_version")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial nint GnuGetLibcVersion();
}
