using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// Keeps the Linux sound library's own complaints off the terminal. Opening the sound device on a machine without one
/// makes it print some thirty lines of configuration errors to standard error; the game already logs in one line that
/// it runs silent.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _silenced;

    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux())
        {
            return;
        }
        _silenced = true;
        // The same library the sound device code opens later: a loaded library is shared, and so is its handler.
        if (NativeLibrary.TryLoad("libasound.so.2", out var library)
            && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
        }
    }

    // The handler is variadic in C; the arguments after the format are never read, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
