using System.Globalization;
using System.Text.Json;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The player's leaderboard entries and achievement progress, in memory, with their file form. Only
/// identifiers of the catalogue accept posts and progress; entries of other identifiers read from a file are
/// kept as they are and written back, so a change of identifiers loses nothing.
/// </summary>
/// <remarks>
/// A leaderboard keeps its best <see cref="MaxEntries"/> distinct scores, best first; posting a score it
/// already holds keeps the first date. Progress is kept in percent, so both dialects see one value: steps are
/// the percent of the achievement's total, rounded.
/// </remarks>
public sealed class GameServiceRecords
{
    /// <summary>A larger records file is refused unread (the game's own is a few kilobytes).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>A file naming more leaderboards, or more achievements, than this is refused.</summary>
    public const int MaxIdentifiers = 256;

    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private readonly Dictionary<string, List<GameScore>> _boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Progress> _progress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LeaderboardDefinition> _boardDefinitions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AchievementDefinition> _achievementDefinitions = new(StringComparer.Ordinal);

    /// <summary>Empty records for <paramref name="catalog"/>.</summary>
    public GameServiceRecords(GameServiceCatalog catalog, int maxEntries = 5)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxEntries, 1);
        Catalog = catalog;
        MaxEntries = maxEntries;
        foreach (var board in catalog.Leaderboards)
        {
            _boardDefinitions[board.Id] = board;
        }

        foreach (var achievement in catalog.Achievements)
        {
            _achievementDefinitions[achievement.Id] = achievement;
        }
    }

    /// <summary>The entries this service answers to.</summary>
    public GameServiceCatalog Catalog { get; }

    /// <summary>Scores kept per leaderboard.</summary>
    public int MaxEntries { get; }

    /// <summary>Whether <paramref name="leaderboardId"/> is one of the catalogue's leaderboards.</summary>
    public bool IsLeaderboard(string leaderboardId) => leaderboardId is not null && _boardDefinitions.ContainsKey(leaderboardId);

    /// <summary>Adds a score to a leaderboard of the catalogue; false when the identifier is unknown.</summary>
    public bool Post(string leaderboardId, long score, DateTime postedUtc)
    {
        if (!IsLeaderboard(leaderboardId))
        {
            return false;
        }

        if (!_boards.TryGetValue(leaderboardId, out var list))
        {
            _boards[leaderboardId] = list = [];
        }

        var i = 0;
        while (i < list.Count && list[i].Score > score)
        {
            i++;
        }

        if ((i < list.Count && list[i].Score == score) || i >= MaxEntries)
        {
            return true;
        }

        list.Insert(i, new GameScore(score, postedUtc));
        if (list.Count > MaxEntries)
        {
            list.RemoveAt(list.Count - 1);
        }

        return true;
    }

    /// <summary>The scores of a leaderboard, best first (empty when none or unknown).</summary>
    public IReadOnlyList<GameScore> Scores(string leaderboardId) =>
        leaderboardId is not null && _boards.TryGetValue(leaderboardId, out var list) ? list : [];

    /// <summary>An achievement of the catalogue with the player's progress, or null when unknown.</summary>
    public GameAchievement? Achievement(string achievementId)
    {
        if (achievementId is null || !_achievementDefinitions.TryGetValue(achievementId, out var definition))
        {
            return null;
        }

        var percent = _progress.TryGetValue(achievementId, out var p) ? p.Percent : 0.0;
        var total = Math.Max(1, definition.TotalSteps);
        var steps = (int)Math.Round(percent * total / 100.0, MidpointRounding.AwayFromZero);
        var state = percent >= 100.0 ? AchievementState.Unlocked : AchievementState.Revealed;
        return new GameAchievement(definition.Id, definition.Name, state, steps, total, percent);
    }

    /// <summary>When an achievement was unlocked, or null.</summary>
    public DateTime? UnlockedUtc(string achievementId) =>
        achievementId is not null && _progress.TryGetValue(achievementId, out var p) ? p.UnlockedUtc : null;

    /// <summary>Adds whole steps to an achievement (at most up to its total); false when unknown or nothing changed.</summary>
    public bool Increment(string achievementId, int steps, DateTime nowUtc)
    {
        if (steps <= 0 || Achievement(achievementId) is not { } a || a.State == AchievementState.Unlocked)
        {
            return false;
        }

        var reached = (int)Math.Min((long)a.CurrentSteps + steps, a.TotalSteps);
        return SetPercent(achievementId, reached * 100.0 / a.TotalSteps, nowUtc);
    }

    /// <summary>Raises an achievement's progress to <paramref name="percent"/> (kept within 0 to 100); false when unknown or not raised.</summary>
    public bool SetPercent(string achievementId, double percent, DateTime nowUtc)
    {
        if (double.IsNaN(percent) || Achievement(achievementId) is not { } a)
        {
            return false;
        }

        percent = Math.Clamp(percent, 0.0, 100.0);
        if (percent <= a.Percent)
        {
            return false;
        }

        _progress[achievementId] = new Progress(percent, percent >= 100.0 ? nowUtc : null);
        return true;
    }

    /// <summary>The records as the file holds them (UTF-8 JSON).</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteStartObject("leaderboards");
            foreach (var (id, list) in _boards)
            {
                w.WriteStartArray(id);
                foreach (var entry in list)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", entry.Score);
                    w.WriteString("posted", entry.PostedUtc.ToString(DateFormat, CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
            w.WriteStartObject("achievements");
            foreach (var (id, p) in _progress)
            {
                w.WriteStartObject(id);
                w.WriteNumber("percent", p.Percent);
                if (p.UnlockedUtc is { } unlocked)
                {
                    w.WriteString("unlocked", unlocked.ToString(DateFormat, CultureInfo.InvariantCulture));
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>Replaces the records with those of a file; on a malformed file nothing changes and <paramref name="error"/> says why.</summary>
    public bool TryLoad(ReadOnlySpan<byte> json, out string? error)
    {
        error = null;
        var boards = new Dictionary<string, List<GameScore>>(StringComparer.Ordinal);
        var progress = new Dictionary<string, Progress>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json.StartsWith("\uFEFF"u8) ? json[3..].ToArray() : json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the file is not a JSON object");
            }

            if (root.TryGetProperty("leaderboards", out var boardsElement))
            {
                foreach (var board in Members(boardsElement))
                {
                    if (boards.Count == MaxIdentifiers && !boards.ContainsKey(board.Name))
                    {
                        throw new FormatException("it names more than " + MaxIdentifiers + " leaderboards");
                    }

                    var list = new List<GameScore>();
                    foreach (var entry in Items(board.Value))
                    {
                        list.Add(new GameScore(Member(entry, "score").GetInt64(), Date(Member(entry, "posted"))));
                    }

                    // Only the best are ever shown or written back; a file holding more keeps those.
                    list.Sort(static (a, b) => b.Score.CompareTo(a.Score));
                    if (list.Count > MaxEntries)
                    {
                        list.RemoveRange(MaxEntries, list.Count - MaxEntries);
                    }

                    boards[board.Name] = list;
                }
            }

            if (root.TryGetProperty("achievements", out var achievementsElement))
            {
                foreach (var achievement in Members(achievementsElement))
                {
                    if (progress.Count == MaxIdentifiers && !progress.ContainsKey(achievement.Name))
                    {
                        throw new FormatException("it names more than " + MaxIdentifiers + " achievements");
                    }

                    var percent = Member(achievement.Value, "percent").GetDouble();
                    if (!double.IsFinite(percent))
                    {
                        throw new FormatException("the progress of " + LogText.Quote(achievement.Name) + " is not a number");
                    }

                    DateTime? unlocked = achievement.Value.TryGetProperty("unlocked", out var u) ? Date(u) : null;
                    progress[achievement.Name] = new Progress(Math.Clamp(percent, 0.0, 100.0), unlocked);
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Parser texts quote the bytes they stopped at.
            error = LogText.Clean(e.Message);
            return false;
        }

        _boards.Clear();
        _progress.Clear();
        foreach (var (id, list) in boards)
        {
            _boards[id] = list;
        }

        foreach (var (id, p) in progress)
        {
            _progress[id] = p;
        }

        return true;
    }

    private static JsonElement.ObjectEnumerator Members(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new FormatException("an object was expected");

    private static JsonElement.ArrayEnumerator Items(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException("a list was expected");

    private static JsonElement Member(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new FormatException("\"" + name + "\" is missing");

    private static DateTime Date(JsonElement e)
    {
        var text = e.GetString() ?? string.Empty;
        return DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
            ? date
            : throw new FormatException("the date " + LogText.Quote(text) + " is not a date of this file");
    }

    private readonly record struct Progress(double Percent, DateTime? UnlockedUtc);
}
