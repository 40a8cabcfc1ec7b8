using System.Runtime.InteropServices;

namespace Plorvex.Hosting;

/// <summary>
/// The Windows build is a windowed program, which starts with no console: started from a command prompt, its
/// --version, --help and usage errors would print nothing. It takes the prompt's console when there is one and
/// its output is not already going somewhere (a file, a pipe).
/// </summary>
internal static partial class WindowsConsole
{
    private const uint ParentProcess = unchecked((uint)-1);
    private const int StandardOutput = -11;
    private const int StandardError = -12;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        if (GetStdHandle(StandardOutput) is not (0 or -1) && GetStdHandle(StandardError) is not (0 or -1))
        {
            return; // already redirected by whoever started it
        }
        // Fails when there is no parent console (started from Explorer); then there is nowhere to print anyway.
        _ = AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static partial nint GetStdHandle(int which);
}
