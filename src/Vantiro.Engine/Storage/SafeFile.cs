using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vantiro.Engine;

/// <summary>What became of an attempt to read a file with <see cref="SafeFile.TryReadRegular"/>.</summary>
public enum SafeReadStatus
{
    /// <summary>The file was read whole.</summary>
    Read,

    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>Something is there, but not a regular file (a folder, a pipe, a device, a link to one).</summary>
    NotRegular,

    /// <summary>A regular file larger than the limit.</summary>
    TooLarge,

    /// <summary>The file could not be opened or read.</summary>
    Failed,
}

/// <summary>What is at a path, links followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A pipe, a device or a socket.</summary>
    Other,
}

/// <summary>
/// Reads files that anyone may have put in place of ours: a named pipe would block the reader for ever, and a
/// link to an endless device would fill memory, so only a regular file up to a size limit is read.
/// </summary>
public static partial class SafeFile
{
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;
    private const int Create = 0x40;
    private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const int CurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    /// <summary>
    /// Reads <paramref name="path"/> (following links) when it is a regular file of at most
    /// <paramref name="maxBytes"/> bytes.
    /// </summary>
    /// <param name="reason">Why nothing was read, for a log line; null when read or missing.</param>
    public static SafeReadStatus TryReadRegular(string path, long maxBytes, out byte[] bytes, out string? reason)
    {
        bytes = [];
        reason = null;
        try
        {
            return OperatingSystem.IsLinux() ? ReadLinux(path, maxBytes, ref bytes, ref reason) : ReadPortable(path, maxBytes, ref bytes, ref reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return SafeReadStatus.Failed;
        }
    }

    /// <summary>What is at <paramref name="path"/>, following links (a link to nothing is missing).</summary>
    public static FileKind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }

        Span<byte> stat = stackalloc byte[256];
        stat.Clear();
        if (Statx(CurrentFolder, path, 0, StatxType, ref MemoryMarshal.GetReference(stat)) != 0)
        {
            return FileKind.Missing;
        }

        return (BitConverter.ToUInt16(stat[ModeOffset..]) & TypeMask) switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            _ => FileKind.Other,
        };
    }

    /// <summary>Whether anything (a file, a folder, a link even to nothing) is at <paramref name="path"/>.</summary>
    public static bool AnythingAt(string path)
    {
        try
        {
            return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static SafeReadStatus ReadLinux(string path, long maxBytes, ref byte[] bytes, ref string? reason)
    {
        // Non-blocking, so that opening a pipe returns at once instead of waiting for a writer.
        var fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // ENOENT, or ENOTDIR: a file stands where a folder of the path should be, so nothing can be there.
            if (errno is 2 or 20)
            {
                return AnythingAt(path) ? Refuse("it is a link to nothing", ref reason, SafeReadStatus.NotRegular) : SafeReadStatus.Missing;
            }

            reason = Marshal.GetPInvokeErrorMessage(errno);
            return SafeReadStatus.Failed;
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> stat = stackalloc byte[256];
        stat.Clear();
        if (Statx(fd, string.Empty, EmptyPath, StatxType | StatxSize, ref MemoryMarshal.GetReference(stat)) != 0)
        {
            reason = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return SafeReadStatus.Failed;
        }

        var type = BitConverter.ToUInt16(stat[ModeOffset..]) & TypeMask;
        if (type != RegularType)
        {
            return Refuse(type == DirectoryType ? "it is a folder" : "it is not a regular file", ref reason, SafeReadStatus.NotRegular);
        }

        var size = BitConverter.ToInt64(stat[SizeOffset..]);
        if (size > maxBytes)
        {
            return Refuse($"it is larger than {maxBytes} bytes", ref reason, SafeReadStatus.TooLarge);
        }

        return ReadAll(handle, size, maxBytes, ref bytes, ref reason);
    }

    private static SafeReadStatus ReadPortable(string path, long maxBytes, ref byte[] bytes, ref string? reason)
    {
        if (Directory.Exists(path))
        {
            return Refuse("it is a folder", ref reason, SafeReadStatus.NotRegular);
        }

        if (!File.Exists(path))
        {
            return SafeReadStatus.Missing;
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadAll(handle, RandomAccess.GetLength(handle), maxBytes, ref bytes, ref reason);
    }

    // Reads at most one byte past the limit, so a file that grows while it is read is still refused.
    private static SafeReadStatus ReadAll(SafeFileHandle handle, long sizeHint, long maxBytes, ref byte[] bytes, ref string? reason)
    {
        var limit = (int)Math.Min(maxBytes + 1, Array.MaxLength);
        var buffer = new byte[(int)Math.Clamp(sizeHint + 1, 1, limit)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length == limit)
                {
                    break;
                }

                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit));
            }

            var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n <= 0)
            {
                break;
            }

            total += n;
        }

        if (total > maxBytes)
        {
            return Refuse($"it is larger than {maxBytes} bytes", ref reason, SafeReadStatus.TooLarge);
        }

        bytes = buffer.AsSpan(0, total).ToArray();
        return SafeReadStatus.Read;
    }

    private static SafeReadStatus Refuse(string why, ref string? reason, SafeReadStatus status)
    {
        reason = why;
        return status;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing (created when missing, emptied first when <paramref name="truncate"/>)
    /// only when it is a regular file reached without a link: a pipe would block the writer, and a link would let
    /// whoever planted it have the game (which may run as root) write into the file it points at.
    /// </summary>
    /// <exception cref="IOException">It is a link, a pipe, a device or a folder (the message says which, without the path), or the open failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static FileStream OpenRegularForWriting(string path, bool truncate)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (new FileInfo(path).LinkTarget is not null)
            {
                throw new IOException("it is a link");
            }

            return new FileStream(path, truncate ? FileMode.Create : FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
        }

        var flags = WriteOnly | Create | NoFollow | NonBlocking | CloseOnExec;
        var fd = Open(path, flags, 420);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                13 or 1 => new UnauthorizedAccessException(Marshal.GetPInvokeErrorMessage(errno)),
                40 => new IOException("it is a link"),
                6 => new IOException("it is a pipe or a device"),
                21 => new IOException("it is a folder"),
                _ => new IOException(Marshal.GetPInvokeErrorMessage(errno)),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            Span<byte> stat = stackalloc byte[256];
            stat.Clear();
            if (Statx(fd, string.Empty, EmptyPath, StatxType, ref MemoryMarshal.GetReference(stat)) != 0)
            {
                throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            }

            if ((BitConverter.ToUInt16(stat[ModeOffset..]) & TypeMask) != RegularType)
            {
                throw new IOException("it is not a regular file");
            }

            // Emptied only once it is known to be a regular file of ours.
            if (truncate && Truncate(fd, 0) != 0)
            {
                throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            }

            return new FileStream(handle, FileAccess.Write, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static partial int Truncate(int fd, long length);

    // statx's buffer has one layout on every architecture, unlike stat's.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
