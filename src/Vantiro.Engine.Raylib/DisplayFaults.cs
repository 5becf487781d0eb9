using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Hears X11 failures before they end the process. The window library leaves Xlib's default handlers in
/// place, which print a line and call <c>exit(1)</c> on a lost connection (the window killed, the server
/// gone) and on any protocol error (a destroyed window then drawn to): no managed code would run after.
/// </summary>
/// <remarks>
/// A lost connection cannot be survived (Xlib exits when the handler returns), so the handler only gives
/// <see cref="Lost"/> its chance to save. A protocol error (a destroyed window drawn to) is not safely
/// survivable either: the handler reports it once, which saves, and ends the process with code 1.
/// </remarks>
public static unsafe partial class DisplayFaults
{
    private static int _reported;

    /// <summary>Called on the main thread, once, when the display fails; the argument says how.</summary>
    /// <remarks>Runs inside an Xlib callback: it must not call into the window library.</remarks>
    public static Action<string>? Lost { get; set; }

    /// <summary>Whether a display failure has been reported.</summary>
    public static bool HasFailed => Volatile.Read(ref _reported) != 0;

    /// <summary>Installs the handlers (after the window is open); does nothing off X11.</summary>
    internal static void Install()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        try
        {
            _ = XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnIOError);
            _ = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnProtocolError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not on X11 after all: nothing to hear.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(IntPtr display)
    {
        Report("the connection to the X server was lost");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnProtocolError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; then the error and request codes.
        var at = 4 * IntPtr.Size;
        var code = Marshal.ReadByte(errorEvent, at);
        var request = Marshal.ReadByte(errorEvent, at + 1);
        Report($"X error {code} on request {request} (the window may have been destroyed)");

        // The error is heard inside the request that met it, often the software GL's upload of the picture into
        // the window, which then copies from a buffer of the destroyed window and crashes the process. The store
        // was saved by the report: end here, as Xlib itself would, with the same code.
        Exit(1);
        return 0;
    }

    private static void Report(string what)
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0)
        {
            return;
        }

        try
        {
            Debug.LogError("Display failure: " + what + ".");
            Lost?.Invoke(what);
        }
        catch (Exception e)
        {
            // An exception must not unwind into Xlib.
            Console.Error.WriteLine("Vantiro: " + e.Message);
        }
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int status);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);
}
