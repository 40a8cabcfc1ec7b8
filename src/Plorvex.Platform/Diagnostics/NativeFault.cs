using System.Runtime.InteropServices;

namespace Plorvex.Platform.Diagnostics;

/// <summary>
/// A fault inside native code, as a graphics driver's or a library's would be, for trying out what such a death
/// leaves behind: the C library is handed a null pointer, and the process dies of SIGSEGV with no chance to report.
/// </summary>
public static unsafe class NativeFault
{
    public static void Raise()
    {
        var library = NativeLibrary.Load(OperatingSystem.IsWindows() ? "msvcrt.dll" : OperatingSystem.IsMacOS() ? "libSystem.dylib" : "libc.so.6");
        var strlen = (delegate* unmanaged<byte*, nuint>)NativeLibrary.GetExport(library, "strlen");
        _ = strlen(null);
    }
}
