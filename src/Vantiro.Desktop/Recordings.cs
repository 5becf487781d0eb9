using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vantiro.Engine;

namespace Vantiro.Desktop;

/// <summary>What the executable adds to recordings: the stored files kept, and the outcome replays are checked against.</summary>
internal static class Recordings
{
    // The files of the data folder the game reads as it starts; anything else it writes only.
    private static readonly string[] DataFiles = ["prefs.json", "game-service.json"];

    // Figures of a run that depend on the machine, not on the game.
    private static readonly HashSet<string> MachineFigures = new(StringComparer.Ordinal)
    {
        "wallSeconds", "framesPerSecond", "allocatedBytesPerFrame", "peakWorkingSetMB", "phaseMicroseconds",
        "firstFrameMs", "firstReloadMs",
    };

    private const long MaxFileBytes = 1 << 20;

    public static Dictionary<string, byte[]> ReadDataFiles(string dataDir)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in DataFiles)
        {
            var path = Path.Combine(dataDir, name);
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.LinkTarget is null && info.Length <= MaxFileBytes)
                {
                    files[name] = File.ReadAllBytes(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable now means unreadable to the game too: it starts on defaults, and so will the replay.
            }
        }

        return files;
    }

    /// <summary>A fresh folder holding the recording's stored files, so a replay never touches the player's own.</summary>
    public static string SeedDataFolder(ReplayHeader header)
    {
        var dir = Directory.CreateTempSubdirectory("vantiro-replay-").FullName;
        foreach (var (name, bytes) in header.Files)
        {
            if (Array.IndexOf(DataFiles, name) >= 0)
            {
                File.WriteAllBytes(Path.Combine(dir, name), bytes);
            }
        }

        return dir;
    }

    /// <summary>The run's figures that a faithful replay reproduces, with a digest of the final scene.</summary>
    public static string Outcome(IDictionary<string, object> stats, string sceneJson)
    {
        var kept = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in stats)
        {
            if (!MachineFigures.Contains(key))
            {
                kept[key] = value;
            }
        }

        kept["scene"] = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sceneJson)))[..16].ToLowerInvariant();
        return StatsJson.Write(kept);
    }

    /// <summary>Null when the outcomes agree, else the first figure that differs, in words.</summary>
    public static string? Difference(string recorded, string replayed)
    {
        using var a = JsonDocument.Parse(recorded);
        using var b = JsonDocument.Parse(replayed);
        foreach (var p in a.RootElement.EnumerateObject())
        {
            var other = b.RootElement.TryGetProperty(p.Name, out var q) ? q.GetRawText() : "nothing";
            if (other != p.Value.GetRawText())
            {
                return string.Create(CultureInfo.InvariantCulture, $"{p.Name} is {other}, recorded {p.Value.GetRawText()}");
            }
        }

        return null;
    }
}
