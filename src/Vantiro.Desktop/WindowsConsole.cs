using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Vantiro.Desktop;

/// <summary>
/// On Windows the game is a windowed program, which starts with no console: started from a command prompt,
/// it borrows that prompt's console for the streams that were not redirected, so --help, --version, --stats
/// and the error messages print there. Started from the desktop there is no console to borrow and nothing changes.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const uint GenericReadWrite = 0x80000000 | 0x40000000;
    private const uint ShareWrite = 0x2;
    private const uint OpenExisting = 3;

    /// <summary>Call before anything touches <see cref="Console"/>: it reads the handles once.</summary>
    public static void AttachToParent()
    {
        var outMissing = Missing(StdOutput);
        var errMissing = Missing(StdError);
        if ((!outMissing && !errMissing) || !AttachConsole(AttachParentProcess))
        {
            return;
        }

        // A redirected stream (a file, a pipe) keeps its handle; only the missing ones go to the console.
        var console = CreateFileW("CONOUT$", GenericReadWrite, ShareWrite, 0, OpenExisting, 0, 0);
        if (console == 0 || console == -1)
        {
            return;
        }

        if (outMissing)
        {
            SetStdHandle(StdOutput, console);
        }

        if (errMissing)
        {
            SetStdHandle(StdError, console);
        }
    }

    private static bool Missing(int which)
    {
        var handle = GetStdHandle(which);
        return handle == 0 || handle == -1;
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
