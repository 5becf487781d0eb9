using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Keeps the ALSA library's own error lines off the terminal. Without a sound card it prints dozens while the
/// sound library probes its devices; the game's one warning already says there is no sound.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux())
        {
            return;
        }

        _done = true;

        // The sound library opens the same shared copy of ALSA later, so the handler set here is the one it uses.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa) || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setter))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setter)(&Ignore);
    }

    // The handler is variadic in C; the fixed arguments are all it needs to ignore the call.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
