using System.Globalization;
using System.Text.Json;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// What the WORLD tab shows: the best-score board's top 10 and the entries around the player, asked for each
/// time the tab opens; the name prompt until the player has a name; submissions not yet counted.
/// </summary>
public static class WorldBoards
{
    private static IReadOnlyList<WorldEntry> _top = [];
    private static IReadOnlyList<WorldEntry> _around = [];
    private static int _loading;
    private static string? _nameProblem;
    private static bool _registering;
    private static WorldTab? _tab;

    /// <summary>The tab for the leaderboard screen, refreshed whenever the world state changes.</summary>
    public static WorldTab CreateTab()
    {
        _top = [];
        _around = [];
        _loading = 0;
        _nameProblem = null;
        _registering = false;
        var tab = new WorldTab(State, Ask, SubmitName);
        _tab = tab;
        WorldPlay.Changed += tab.Refresh;
        return tab;
    }

    /// <summary>The tab's state as it stands.</summary>
    public static WorldTabState State()
    {
        var id = WorldPlay.PlayerId;
        var mine = _around.Concat(_top).FirstOrDefault(e => e.Mine);
        return new WorldTabState
        {
            NeedsName = !WorldPlay.HasPlayer,
            NameProblem = _nameProblem,
            Registering = _registering,
            PlayerName = WorldPlay.PlayerName,
            Top = _top,
            Around = _around,
            MyRank = id.Length > 0 && mine.Mine ? mine.Rank : null,
            Loading = _loading > 0,
            Pending = PendingText(),
            Line = WorldPlay.Line,
        };
    }

    /// <summary>Submissions not yet counted, in words; empty when there are none.</summary>
    public static string PendingText()
    {
        var (waiting, verifying, _, _, last) = WorldPlay.Outbox;
        var parts = new List<string>();
        if (waiting > 0)
        {
            parts.Add(Games(waiting) + " waiting to be sent");
        }

        if (verifying > 0)
        {
            parts.Add(Games(verifying) + " pending the server's check");
        }

        if (last.Length > 0)
        {
            parts.Add("last game " + last);
        }

        return string.Join("  -  ", parts);
    }

    private static string Games(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " game" : " games");

    private static void Ask()
    {
        if (!WorldPlay.HasPlayer)
        {
            return;
        }

        _loading = 2;
        WorldPlay.Service.ReadBoard("score", 10, null, a => Took(a, top: true));
        WorldPlay.Service.ReadBoard("score", 0, WorldPlay.PlayerId, a => Took(a, top: false));
    }

    private static void Took(WorldAnswer answer, bool top)
    {
        _loading = Math.Max(0, _loading - 1);
        if (answer.Ok)
        {
            var entries = Parse(answer.Body, WorldPlay.PlayerId);
            if (top)
            {
                _top = entries;
            }
            else
            {
                _around = entries;
            }
        }

        _tab?.Refresh();
    }

    private static void SubmitName(string name)
    {
        if (_registering)
        {
            return;
        }

        _registering = true;
        _nameProblem = null;
        WorldPlay.Register(name, problem =>
        {
            _registering = false;
            _nameProblem = problem;
            if (problem is null)
            {
                Ask();
            }

            _tab?.Refresh();
        });
        _tab?.Refresh();
    }

    /// <summary>Reads <c>{"entries": [{"rank", "player", "name", "value"}]}</c>; entries that do not read are left out.</summary>
    public static IReadOnlyList<WorldEntry> Parse(string json, string playerId)
    {
        var list = new List<WorldEntry>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            {
                return list;
            }

            foreach (var e in entries.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Object
                    && e.TryGetProperty("rank", out var rank) && rank.ValueKind == JsonValueKind.Number && rank.TryGetInt32(out var r)
                    && e.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var v)
                    && e.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    var player = e.TryGetProperty("player", out var p) ? (p.ValueKind == JsonValueKind.String ? p.GetString() : p.GetRawText()) : null;
                    list.Add(new WorldEntry(r, Printable(name.GetString() ?? string.Empty), v, player is not null && player == playerId));
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }

        return list;
    }

    // A name from the server is drawn as plain text: control characters are dropped, and a '<' that could open
    // a sprite or colour tag is kept apart from what follows, so no name draws as markup.
    private static string Printable(string name)
    {
        var clean = new string(name.Where(static c => !char.IsControl(c)).Take(16).ToArray());
        return clean.Replace("</", "< /", StringComparison.Ordinal).Replace("<c", "< c", StringComparison.Ordinal).Replace("<s", "< s", StringComparison.Ordinal);
    }
}
