namespace Vantiro.Engine;

/// <summary>Replaces a file so that a crash or a kill at any moment leaves either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to disk,
    /// renames it over <paramref name="path"/> and syncs the folder. The folder is created when missing.
    /// </summary>
    /// <exception cref="IOException">The write failed; the old file, if any, is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);

        // A fixed name: a temporary file left by a kill is truncated by the next write instead of piling up.
        var temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, full, overwrite: true);
        DirectorySync.Flush(directory);
    }

    /// <summary>
    /// Renames an unreadable file to <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> beside itself, so it is kept for a
    /// look and never overwritten. Answers the new path, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
