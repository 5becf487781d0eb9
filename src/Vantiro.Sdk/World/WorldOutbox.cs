using System.Globalization;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// Submissions waiting for the world server, one file each in a folder of the data folder, sent in the order
/// they were made. A file is written whole (atomically) before it counts, and removed only once the server
/// took it; one the server refused for good is moved aside with its reason, never sent again.
/// </summary>
/// <remarks>Thread-safe: the world worker sends while the game may add one on its way out.</remarks>
public sealed class WorldOutbox(string directory)
{
    private const string Extension = ".rec";
    private readonly Lock _gate = new();

    public string Directory { get; } = directory;

    /// <summary>Where refused submissions are kept, each with a <c>.txt</c> of the reason.</summary>
    public string RefusedDirectory => Path.Combine(Directory, "refused");

    /// <summary>Adds a submission after every one already waiting; returns its file.</summary>
    /// <exception cref="IOException">It could not be written (the outbox is as it was).</exception>
    public string Add(ReadOnlySpan<byte> recording)
    {
        lock (_gate)
        {
            var waiting = Waiting();
            var next = waiting.Count == 0 ? 1 : Number(waiting[^1]) + 1;
            var path = Path.Combine(Directory, next.ToString("D8", CultureInfo.InvariantCulture) + Extension);
            AtomicFile.WriteAllBytes(path, recording);
            return path;
        }
    }

    /// <summary>The waiting submissions, oldest first.</summary>
    public IReadOnlyList<string> Waiting()
    {
        lock (_gate)
        {
            if (!System.IO.Directory.Exists(Directory))
            {
                return [];
            }

            var files = System.IO.Directory.GetFiles(Directory, "*" + Extension)
                .Where(static f => Number(f) > 0)
                .ToList();
            files.Sort(static (a, b) => Number(a).CompareTo(Number(b)));
            return files;
        }
    }

    /// <summary>The server took <paramref name="path"/>.</summary>
    public void Remove(string path)
    {
        lock (_gate)
        {
            File.Delete(path);
        }
    }

    /// <summary>The server refused <paramref name="path"/> for good: kept aside with <paramref name="reason"/>.</summary>
    public void SetAside(string path, string reason)
    {
        lock (_gate)
        {
            System.IO.Directory.CreateDirectory(RefusedDirectory);
            var kept = Path.Combine(RefusedDirectory, Path.GetFileName(path));
            File.Move(path, kept, overwrite: true);
            File.WriteAllText(Path.ChangeExtension(kept, ".txt"), reason + "\n");
        }
    }

    // Only names the outbox made (eight digits) count; anything else in the folder is left alone.
    private static long Number(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        return name.Length == 8 && long.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
