using Vantiro.Engine;

namespace Vantiro.Desktop;

/// <summary>The systems whose custom for a program's data folder the game follows.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where each system keeps a program's data, and the one move from where builds before 0.9 kept it
/// ($XDG_DATA_HOME/vantiro or ~/.local/share/vantiro on every system).
/// </summary>
internal static class DataFolders
{
    public static HostSystem ThisSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>The data folder the system expects.</summary>
    /// <param name="localAppData">The system's per-user local application data folder (used on Windows).</param>
    public static string Default(HostSystem system, string? xdgDataHome, string home, string localAppData) => system switch
    {
        HostSystem.Windows => Path.Combine(localAppData, "Vantiro"),
        HostSystem.MacOS => Path.Combine(home, "Library", "Application Support", "Vantiro"),
        _ => Earlier(xdgDataHome, home),
    };

    /// <summary>The folder earlier builds used on every system; on Linux it is still the one.</summary>
    public static string Earlier(string? xdgDataHome, string home) =>
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, "vantiro")
            : Path.Combine(home, ".local", "share", "vantiro");

    /// <summary>
    /// Moves an earlier build's folder to <paramref name="target"/> when there is one and nothing is at the target
    /// yet; a folder already at the target is never touched, nor the earlier one then.
    /// </summary>
    /// <returns>
    /// The folder this run uses (the earlier one while it cannot be moved, so no progress goes missing) and a line
    /// for the log, or null when nothing was to be done.
    /// </returns>
    public static (string Folder, string? Note) MoveEarlier(string earlier, string target)
    {
        earlier = Path.GetFullPath(earlier);
        target = Path.GetFullPath(target);
        if (SamePath(earlier, target) || !Directory.Exists(earlier) || Directory.Exists(target) || File.Exists(target))
        {
            return (target, null);
        }

        // A game of an earlier build still playing in it keeps it until it quits (no lock file: no game holds it).
        if (File.Exists(Path.Combine(earlier, DataFolderLock.FileName)))
        {
            try
            {
                using (DataFolderLock.Acquire(earlier, out _))
                {
                }
            }
            catch (DataFolderInUseException)
            {
                return (earlier, $"The data folder {earlier} is in use by another game; it moves to {target} at a later start.");
            }
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            Directory.Move(earlier, target);
            return (target, $"Moved the data folder from {earlier} to {target}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another disk (rename cannot cross it) or a file held open: copy, then let go of the original.
            return CopyAcross(earlier, target, e.Message);
        }
    }

    private static (string Folder, string? Note) CopyAcross(string earlier, string target, string moveProblem)
    {
        // Copied under a name of its own and renamed when complete, so a cut-short copy is never taken for the folder.
        var partial = target + ".moving";
        try
        {
            if (Directory.Exists(partial))
            {
                Directory.Delete(partial, recursive: true);
            }

            CopyTree(earlier, partial);
            Directory.Move(partial, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            return (earlier, $"The data folder {earlier} could not be moved to {target} ({moveProblem}; copying: {e.Message}); it is used where it is.");
        }

        return TryDelete(earlier)
            ? (target, $"Moved the data folder from {earlier} to {target}.")
            : (target, $"Copied the data folder from {earlier} to {target}; the old one could not be removed and can be deleted.");
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    private static bool TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
