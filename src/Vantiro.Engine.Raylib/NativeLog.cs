using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Sends the native library's own messages to stderr. Left to itself it prints them on stdout, where they
/// would break the one JSON object <c>--stats</c> writes there.
/// </summary>
internal static unsafe partial class NativeLog
{
    private const string NoDevice = "AUDIO: Failed to initialize playback device";

    private static bool _installed;

    public static void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        Rl.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            // On x86-64 System V a va_list argument arrives as a pointer, which is what vsnprintf takes.
            const int Size = 1024;
            var buffer = stackalloc byte[Size];
            var n = vsnprintf(buffer, Size, format, args);
            var text = n < 0 ? new string(format) : Marshal.PtrToStringUTF8((nint)buffer) ?? string.Empty;
            if (text.StartsWith(NoDevice, StringComparison.Ordinal))
            {
                // The audio device's own warning says this once, in the game's words.
                return;
            }

            Console.Error.WriteLine(Prefix((TraceLogLevel)level) + text);
        }
        catch (Exception)
        {
            // A log line is never worth unwinding into native code.
        }
    }

    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => "raylib warning: ",
        TraceLogLevel.Error or TraceLogLevel.Fatal => "raylib error: ",
        _ => "raylib: ",
    };

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
