using System.Runtime.InteropServices;

namespace Vantiro.Engine;

/// <summary>Flushes a folder's entries to disk, which .NET has no API for.</summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;

    /// <summary>
    /// Makes a rename inside <paramref name="directory"/> durable. Linux only; elsewhere, and on failure,
    /// it does nothing: the data itself is already flushed, and a lost rename leaves the previous save.
    /// </summary>
    public static void Flush(string directory)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The flag differs between the Arm and the x86 ABIs.
        var isDirectory = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x4000 : 0x10000;
        var fd = Open(directory, ReadOnly | isDirectory | CloseOnExec);
        if (fd < 0)
        {
            return;
        }

        _ = Fsync(fd);
        _ = Close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
