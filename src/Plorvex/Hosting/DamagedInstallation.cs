using System.Reflection;
using System.Runtime.InteropServices;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Platform.Hosting.Raylib;

namespace Plorvex.Hosting;

/// <summary>
/// A native library of the game missing or unreadable beside it: the installation is damaged. Running headless
/// would not help a player; unpacking or installing the game again does.
/// </summary>
internal static class DamagedInstallation
{
    public const int ExitCode = 5;

    /// <summary>
    /// Loads the native libraries the run will need (the window library only for a window), each as its own
    /// package's calls would find it, so a missing one is told at start rather than as a crash mid-frame.
    /// </summary>
    public static Exception? Check(bool window)
    {
        try
        {
            if (window)
            {
                Load(RaylibBackend.NativeLibraryName, RaylibBackend.LibraryAssembly);
            }
            Load(SqliteGameServiceClient.NativeLibraryName, SqliteGameServiceClient.NativeLibraryAssembly);
            return null;
        }
        catch (Exception ex) when (Describe(ex) is not null)
        {
            return ex;
        }
    }

    // Kept loaded: the package's own calls use the same handle.
    private static void Load(string name, Assembly caller) => NativeLibrary.Load(name, caller, null);

    /// <summary>The player's message for <paramref name="exception"/> when a library could not be loaded, or null when that is not what failed.</summary>
    public static string? Describe(Exception exception)
    {
        for (var ex = exception; ex is not null; ex = ex.InnerException)
        {
            if (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
            {
                return $"Plorvex's installation is damaged: {FirstLine(ex.Message)} Install or unpack the game again, whole, "
                    + $"into a new folder (it was started from {AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)})";
            }
        }
        return null;
    }

    // The loader's message goes on to list every path it tried, which the log keeps; the first sentence names the library.
    private static string FirstLine(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        var line = (end < 0 ? message : message[..(end + 1)]).Split('\n')[0].Trim();
        return line.EndsWith('.') ? line : line + ".";
    }
}
