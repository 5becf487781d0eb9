namespace Vantiro.Engine;

/// <summary>Replaces a file so that a crash or a kill at any moment leaves either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    private const string TempMarker = ".tmp-";

    /// <summary>
    /// Added to each of a write's two syncs, as a slow disk would take (0 normally); for measuring what the frame
    /// feels of a slow disk (<c>--fsync-delay</c>).
    /// </summary>
    public static TimeSpan ExtraSyncDelay { get; set; }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to disk,
    /// renames it over <paramref name="path"/> and syncs the folder. The folder is created when missing.
    /// </summary>
    /// <remarks>
    /// The temporary file has a fresh name and is created exclusively, so a link planted beside the file is never
    /// followed and its target never overwritten. A killed write leaves its temporary file for
    /// <see cref="RemoveStaleTemporaryFiles"/>.
    /// </remarks>
    /// <exception cref="IOException">The write failed; the old file, if any, is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        var temp = NewTempPath(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                SlowDisk();
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        // The rename itself is only durable once the folder entry is on disk.
        DirectorySync.Flush(directory);
        SlowDisk();
    }

    private static void SlowDisk()
    {
        if (ExtraSyncDelay > TimeSpan.Zero)
        {
            Thread.Sleep(ExtraSyncDelay);
        }
    }

    /// <summary>A fresh temporary name beside <paramref name="path"/> (<c>&lt;name&gt;.tmp-&lt;12 hex digits&gt;</c>).</summary>
    public static string NewTempPath(string path) => path + TempMarker + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Removes temporary files that killed writes left beside <paramref name="path"/> (also the older fixed
    /// <c>.tmp</c> name). Call it only while no other process writes there (the data folder's lock).
    /// </summary>
    public static void RemoveStaleTemporaryFiles(string path)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(directory))
            {
                return;
            }

            var name = Path.GetFileName(path);
            foreach (var entry in Directory.EnumerateFileSystemEntries(directory, name + ".tmp*"))
            {
                var leaf = Path.GetFileName(entry);
                if ((leaf == name + ".tmp" || leaf.StartsWith(name + TempMarker, StringComparison.Ordinal)) && !Directory.Exists(entry))
                {
                    TryDelete(entry);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Renames an unreadable file to <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> beside itself, so it is kept for a
    /// look and never overwritten. Answers the new path, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; SafeFile.AnythingAt(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            // A folder in the file's place is moved as a whole; a link is moved as the link, never its target.
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
