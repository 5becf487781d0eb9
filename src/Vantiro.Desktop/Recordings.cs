using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vantiro.Engine;
using Vantiro.Game;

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
        "firstFrameMs", "firstReloadMs", "frameTimes",
    };

    private const long MaxFileBytes = 1 << 20;

    private static readonly HashSet<string> WindowKeys = new(StringComparer.Ordinal)
    {
        "WindowX", "WindowY", "WindowWidth", "WindowHeight", "WindowFullscreen",
        // The world server's address is a setting of the machine, and the token a secret no recording holds.
        WorldPlay.ServerKey, WorldPlay.TokenKey,
    };

    public static Dictionary<string, byte[]> ReadDataFiles(string dataDir)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in DataFiles)
        {
            var path = Path.Combine(dataDir, name);
            try
            {
                // A pipe named like a data file would block the start for ever: only regular files are read.
                if (new FileInfo(path).LinkTarget is null
                    && SafeFile.TryReadRegular(path, MaxFileBytes, out var bytes, out _) == SafeReadStatus.Read)
                {
                    files[name] = name == "prefs.json" ? WithoutToken(bytes) : bytes;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable now means unreadable to the game too: it starts on defaults, and so will the replay.
            }
        }

        return files;
    }

    private const string ReplayFolderPrefix = "vantiro-replay-";

    /// <summary>
    /// Reads a recording to replay: a regular file of a bounded size, its header, and a scan of its frames.
    /// Answers null when it can be played, else the exit code (2 refused, 1 damaged) with one line in <paramref name="refusal"/>.
    /// </summary>
    public static int? Open(string path, out ReplayHeader? header, out byte[]? framePart, out string refusal)
    {
        header = null;
        framePart = null;
        var shown = "--replay " + CommandLine.OneLine(path) + ": ";
        var status = SafeFile.TryReadRegular(path, ReplayScan.MaxFileBytes, out var bytes, out var reason);
        if (status != SafeReadStatus.Read)
        {
            refusal = shown + (status == SafeReadStatus.Missing ? "no such file" : "cannot be read (" + reason + ")");
            return 2;
        }

        using var stream = new MemoryStream(bytes, writable: false);
        try
        {
            header = ReplayHeader.Read(stream);
        }
        catch (ReplayFormatException e)
        {
            refusal = shown + "refused: " + e.Message;
            return 2;
        }

        if (header.GameVersion != GameVersion.Number)
        {
            refusal = shown + "refused: it was recorded by Vantiro " + Shown(header.GameVersion)
                + (header.GameBuild.Length > 0 && header.GameBuild != header.GameVersion ? " (build " + Shown(header.GameBuild) + ")" : string.Empty)
                + "; this is Vantiro " + GameVersion.Text;
            return 2;
        }

        framePart = bytes[(int)stream.Position..];
        var scan = ReplayScan.Of(framePart);
        if (scan.Damage is { } damage)
        {
            refusal = DamagedLine(scan.Frames, damage)["Vantiro: ".Length..];
            return 1;
        }

        if (header.GameBuild != GameVersion.Text)
        {
            // Same version, another build: it may still match; if it does not, this says why.
            Console.Error.WriteLine("Vantiro: note: " + CommandLine.OneLine(path) + " was recorded by build " + Shown(header.GameBuild) + "; this is " + GameVersion.Text + ".");
        }

        refusal = string.Empty;
        return null;
    }

    /// <summary>The one line of a damaged recording.</summary>
    public static string DamagedLine(int frame, string what) =>
        string.Create(CultureInfo.InvariantCulture, $"Vantiro: the recording is damaged after frame {frame} ({LogText.Clean(what)}).");

    /// <summary>Whether a recording's closing outcome is one <see cref="Outcome"/> wrote (a JSON object).</summary>
    public static bool IsOutcome(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // A recording goes to the world server: the player's token is taken out of the store it starts from.
    private static byte[] WithoutToken(byte[] prefs)
    {
        try
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(prefs) as System.Text.Json.Nodes.JsonObject;
            if (node is null || !node.Remove(WorldPlay.TokenKey))
            {
                return prefs;
            }

            return Encoding.UTF8.GetBytes(node.ToJsonString());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Unreadable to the game too: it starts on defaults, and the bytes hold no token it could use.
            return prefs;
        }
    }

    /// <summary>The world server kept in the store, when it is a usable address.</summary>
    public static Uri? StoredWorldServer(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, "prefs.json");
            if (SafeFile.TryReadRegular(path, MaxFileBytes, out var bytes, out _) != SafeReadStatus.Read)
            {
                return null;
            }

            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.TryGetProperty(WorldPlay.ServerKey, out var entry)
                && entry.ValueKind == JsonValueKind.Object
                && entry.TryGetProperty("text", out var text)
                && text.GetString() is string url
                ? Vantiro.Sdk.WorldSettings.ParseServer(url, out _)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The outcome of a cut (a game's submission taken between two frames): the figures, the scene's digest, the progress.</summary>
    public static string CutOutcome(IDictionary<string, object> stats, string sceneDigest, IReadOnlyDictionary<string, object> progress, int claim)
    {
        var kept = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in stats)
        {
            if (!MachineFigures.Contains(key))
            {
                kept[key] = value;
            }
        }

        kept["cut"] = true;
        kept["claim"] = claim;
        kept["scene"] = sceneDigest;
        foreach (var (key, value) in progress)
        {
            kept["progress." + key] = value;
        }

        return StatsJson.Write(kept);
    }

    /// <summary>When the outcome closes a cut rather than a whole run: the index of the game it claims; else null.</summary>
    public static int? CutClaim(string outcome)
    {
        try
        {
            using var doc = JsonDocument.Parse(outcome);
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object && root.TryGetProperty("cut", out var cut) && cut.ValueKind == JsonValueKind.True
                && root.TryGetProperty("claim", out var claim) && claim.TryGetInt32(out var index) && index >= 0
                ? index
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A version or build as the recording names it: plain when it looks like one, else quoted and escaped.
    private static string Shown(string text) =>
        text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '+' or '-' or '_') ? text : LogText.Quote(text);

    /// <summary>A fresh folder holding the recording's stored files, so a replay never touches the player's own.</summary>
    /// <remarks>Its name carries the process id, so a later replay can remove it when this process was killed.</remarks>
    public static string SeedDataFolder(ReplayHeader header)
    {
        var dir = Directory.CreateTempSubdirectory(ReplayFolderPrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-").FullName;
        foreach (var (name, bytes) in header.Files)
        {
            if (Array.IndexOf(DataFiles, name) >= 0)
            {
                File.WriteAllBytes(Path.Combine(dir, name), bytes);
            }
        }

        return dir;
    }

    /// <summary>Removes a replay's folder; false always (it serves as an exception filter too).</summary>
    public static bool RemoveReplayFolder(string? folder)
    {
        if (folder is null)
        {
            return false;
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return false;
    }

    /// <summary>Removes the folders of replays whose process is gone (killed before it could remove its own).</summary>
    public static void RemoveStaleReplayFolders()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), ReplayFolderPrefix + "*"))
            {
                var rest = Path.GetFileName(dir)[ReplayFolderPrefix.Length..];
                var dash = rest.IndexOf('-', StringComparison.Ordinal);
                if (dash > 0 && int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                    && pid != Environment.ProcessId && !Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)))
                {
                    RemoveReplayFolder(dir);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The store as the game left it (saved on the way out), without the window's own place, which the desktop
    /// backend keeps there and a headless replay has none of; empty when it cannot be read.
    /// </summary>
    public static string StoredState(string dataDir)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, "prefs.json")));
            var kept = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (!WindowKeys.Contains(entry.Name))
                {
                    kept[entry.Name] = Compact(entry.Value);
                }
            }

            return string.Join('\n', kept.Select(kv => kv.Key + "=" + kv.Value));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return string.Empty;
        }
    }

    // A value without the file's white space, so the digest is the same whatever line ends the system wrote.
    private static string Compact(JsonElement value)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            value.WriteTo(w);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The run's figures that a faithful replay reproduces, with digests of the final scene (<see cref="SceneDigest"/>) and store.</summary>
    public static string Outcome(IDictionary<string, object> stats, string sceneDigest, string store)
    {
        var kept = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in stats)
        {
            if (!MachineFigures.Contains(key))
            {
                kept[key] = value;
            }
        }

        kept["scene"] = sceneDigest;
        kept["store"] = Digest(store);
        return StatsJson.Write(kept);
    }

    private static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16].ToLowerInvariant();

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
