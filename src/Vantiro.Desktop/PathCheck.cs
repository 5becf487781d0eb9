using System.Text;
using Vantiro.Engine;

namespace Vantiro.Desktop;

/// <summary>What a path on the command line is for.</summary>
internal enum PathUse
{
    /// <summary>A folder the game keeps its files in; made when missing.</summary>
    Folder,

    /// <summary>A file the game reads; it must be there.</summary>
    InputFile,

    /// <summary>A file the game writes; its folder is made when missing.</summary>
    OutputFile,
}

/// <summary>
/// Checks a path from the command line before the game starts, so a bad one gives one clear line
/// instead of a failure deep inside the run.
/// </summary>
internal static class PathCheck
{
    // Linux's limits on one name and on a whole path, in bytes.
    private const int MaxNameBytes = 255;
    private const int MaxPathBytes = 4095;

    /// <summary>Checks <paramref name="path"/> for <paramref name="use"/>; null when usable, else why not.</summary>
    /// <param name="full">The full path, when usable.</param>
    public static string? Check(string path, PathUse use, out string full)
    {
        full = string.Empty;
        try
        {
            if (path.Contains('\0', StringComparison.Ordinal))
            {
                return "holds a NUL character";
            }

            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a usable path (" + e.Message + ")";
        }

        if (Encoding.UTF8.GetByteCount(full) > MaxPathBytes)
        {
            return "is longer than " + MaxPathBytes + " bytes";
        }

        foreach (var name in full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
            {
                return "has a name longer than " + MaxNameBytes + " bytes";
            }
        }

        try
        {
            return use switch
            {
                PathUse.Folder => CheckFolder(full),
                PathUse.InputFile => CheckInput(full),
                _ => CheckOutput(path, full),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot be used (" + e.Message + ")";
        }
    }

    private static string? CheckFolder(string full)
    {
        switch (SafeFile.KindOf(full))
        {
            case FileKind.Directory:
                // A folder that exists but cannot be written is reported by the engine, and play goes on.
                return null;
            case FileKind.Regular:
            case FileKind.Other:
                return "is a file, not a folder";
        }

        return MakeFolder(full);
    }

    private static string? CheckInput(string full) => SafeFile.KindOf(full) switch
    {
        FileKind.Missing => "no such file",
        FileKind.Directory => "is a folder, not a file",
        FileKind.Other => "is not a regular file",
        _ => null,
    };

    private static string? CheckOutput(string given, string full)
    {
        if (given.EndsWith(Path.DirectorySeparatorChar) || given.EndsWith(Path.AltDirectorySeparatorChar))
        {
            return "names a folder, not a file";
        }

        switch (SafeFile.KindOf(full))
        {
            case FileKind.Directory:
                return "is a folder, not a file";
            case FileKind.Other:
                return "is not a regular file";
        }

        var folder = Path.GetDirectoryName(full)!;
        if (SafeFile.KindOf(folder) != FileKind.Directory && MakeFolder(folder) is string problem)
        {
            return problem;
        }

        // Proves the folder takes new files, without touching the file itself.
        var probe = Path.Combine(folder, ".vantiro-probe-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The probe's own name in the message would only confuse.
            return "cannot be written in " + folder + " (" + (e is FileNotFoundException or DirectoryNotFoundException ? "it takes no new files" : e.Message) + ")";
        }
    }

    private static string? MakeFolder(string full)
    {
        // The nearest part of the path that exists must be a folder: "a/file/b" cannot be made.
        var existing = (string?)full;
        while (existing is not null && SafeFile.KindOf(existing) == FileKind.Missing)
        {
            existing = Path.GetDirectoryName(existing);
        }

        if (existing is not null && SafeFile.KindOf(existing) != FileKind.Directory)
        {
            return "lies under " + existing + ", which is a file";
        }

        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be made (" + (e is FileNotFoundException or DirectoryNotFoundException ? "its parent takes no new folders" : e.Message) + ")";
        }
    }
}
