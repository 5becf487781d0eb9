namespace Vantiro.Engine;

/// <summary>Raised when another process holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException("Another process is using the data folder " + folder + ".")
{
    /// <summary>The folder that is in use.</summary>
    public string Folder { get; } = folder;
}

/// <summary>
/// Keeps a second process off a data folder: two writers of one store would each overwrite the other's
/// progress. The lock is an exclusive lock on a file in the folder, which the system releases when the
/// process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "instance.lock";

    // What a refused exclusive open reports: the sharing violation on Windows, EWOULDBLOCK from flock on Linux and macOS.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>Whether the lock is held (false when the folder let no lock file be made).</summary>
    public bool IsHeld => _stream is not null;

    /// <summary>Takes the lock on <paramref name="folder"/>, which must exist.</summary>
    /// <param name="problem">Why no lock could be taken, when the folder lets none be made (a read-only folder).</param>
    /// <exception cref="DataFolderInUseException">Another process holds it.</exception>
    public static DataFolderLock Acquire(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(Open(path, FileAccess.ReadWrite));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: a lock file put there earlier can still be locked for reading.
            try
            {
                return new DataFolderLock(Open(path, FileAccess.Read));
            }
            catch (IOException e2) when (IsHeldElsewhere(e2))
            {
                throw new DataFolderInUseException(folder);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return new DataFolderLock(null);
            }
        }
    }

    public void Dispose() => _stream?.Dispose();

    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult == SharingViolation || (e.HResult == LinuxWouldBlock && OperatingSystem.IsLinux()) || (e.HResult == MacWouldBlock && OperatingSystem.IsMacOS());

    private static FileStream Open(string path, FileAccess access) =>
        new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None, 1, FileOptions.None);
}
