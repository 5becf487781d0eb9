using System.Globalization;
using Vantiro.Engine;
using static Vantiro.Sdk.OverlayKit;

namespace Vantiro.Sdk;

/// <summary>
/// The local game service's own screens: the leaderboards (each board's best scores with their dates) and
/// the achievements (each with its name, what earns it, a progress bar and its unlocked state). One is shown
/// at a time over a veil that keeps the pointer off the game; tabs switch between them, CLOSE ends them.
/// </summary>
internal sealed class GameServiceScreen(GameServiceRecords records)
{
    /// <summary>The scene object of the leaderboards screen.</summary>
    public const string LeaderboardsName = "LeaderboardsScreen";

    /// <summary>The scene object of the achievements screen.</summary>
    public const string AchievementsName = "AchievementsScreen";

    private const float SheetWidth = 980f;
    private const float SheetHeight = 1500f;
    private const float TabsY = 640f;
    private const float CloseY = -660f;

    /// <summary>The scene object of the world boards' screen.</summary>
    public const string WorldName = "WorldScreen";

    // The prompt's keys, ten to a row.
    private const string PromptKeys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_";

    private GameObject? _root;
    private WorldTab? _world;
    private string _typed = string.Empty;
    private bool _worldShown;

    public bool IsOpen => _root is { IsDestroyed: false };

    /// <summary>The world boards, shown as a third tab when a world server is set.</summary>
    public WorldTab? World
    {
        get => _world;
        set
        {
            _world = value;
            if (value is not null)
            {
                value.Redraw = () =>
                {
                    if (IsOpen && _worldShown)
                    {
                        DrawWorld();
                    }
                };
            }
        }
    }

    /// <summary>Opens the WORLD tab (the boards are asked for afresh).</summary>
    public void ShowWorld()
    {
        if (_world is null)
        {
            return;
        }

        _world.Opened();
        DrawWorld();
    }

    private void DrawWorld()
    {
        var world = _world!;
        var state = world.State();
        var sheet = Open(WorldName, Tab.World);
        var y = 520f;
        if (state.NeedsName)
        {
            DrawPrompt(sheet, world, state);
            return;
        }

        Text(sheet, "Player", 0f, y, "You play as " + state.PlayerName + (state.MyRank is int rank ? "  -  rank " + rank.ToString(CultureInfo.InvariantCulture) : string.Empty), 38f, 880f, Ink);
        y -= 70f;
        Text(sheet, "Title Top", 0f, y, "TOP 10 - BEST SCORE", 40f, 880f, Accent);
        y -= 66f;
        if (state.Top.Count == 0)
        {
            Text(sheet, "Empty Top", 0f, y, state.Loading ? "Asking the server..." : "No scores yet", 34f, 880f, Muted);
            y -= 62f;
        }

        y = Rows(sheet, "Top", state.Top, y);
        var around = state.Around.Where(e => !state.Top.Contains(e)).ToList();
        if (around.Count > 0)
        {
            y -= 16f;
            Text(sheet, "Title Around", 0f, y, "AROUND YOU", 40f, 880f, Accent);
            y -= 66f;
            Rows(sheet, "Around", around, y);
        }

        if (state.Pending.Length > 0)
        {
            Text(sheet, "Pending", 0f, CloseY + 150f, state.Pending, 30f, 900f, Muted);
        }

        if (state.Line is string line)
        {
            Text(sheet, "Line", 0f, CloseY + 100f, line, 26f, 900f, Muted);
        }
    }

    private static float Rows(Transform sheet, string board, IReadOnlyList<WorldEntry> entries, float y)
    {
        foreach (var e in entries)
        {
            var row = Node("Entry " + board + " " + e.Rank.ToString(CultureInfo.InvariantCulture), sheet, 0f, y);
            Rect(row, 880f, 56f, e.Mine ? Gold : Row, 18f);
            Text(row.transform, "Rank", -390f, 0f, e.Rank.ToString(CultureInfo.InvariantCulture), 32f, 80f, Muted);
            Text(row.transform, "Name", -90f, 0f, e.Name, 34f, 460f, Ink, TextAlignment.Left);
            Text(row.transform, "Value", 300f, 0f, e.Value.ToString(CultureInfo.InvariantCulture), 34f, 240f, Ink, TextAlignment.Right);
            y -= 62f;
        }

        return y;
    }

    // An on-screen keyboard: the name is typed with the pointer (or, later, the focus keys), so it is part of
    // the recorded input like any other play.
    private void DrawPrompt(Transform sheet, WorldTab world, WorldTabState state)
    {
        Text(sheet, "PromptTitle", 0f, 500f, "CHOOSE A NAME FOR THE WORLD BOARDS", 36f, 900f, Accent);
        var field = Node("NameField", sheet, 0f, 400f);
        Rect(field, 700f, 96f, Row, 24f);
        Text(field.transform, "Typed", 0f, 0f, _typed.Length == 0 ? "_" : _typed, 48f, 680f, Ink);
        for (var i = 0; i < PromptKeys.Length; i++)
        {
            var key = PromptKeys[i];
            var x = -405f + (i % 10 * 90f);
            var y = 270f - (i / 10 * 100f);
            TextButton(sheet, "Key " + key, x, y, 82f, 88f, Accent, key.ToString(), 40f, false, () =>
            {
                if (_typed.Length < WorldTab.MaxNameLength)
                {
                    _typed += key;
                    DrawWorld();
                }
            });
        }

        TextButton(sheet, "KeyDelete", 315f, -30f, 260f, 88f, Muted, "DELETE", 36f, false, () =>
        {
            _typed = _typed.Length > 0 ? _typed[..^1] : _typed;
            DrawWorld();
        });
        TextButton(sheet, "NameOk", 0f, -170f, 420f, 100f, Done, state.Registering ? "..." : "OK", 44f, true, () =>
        {
            if (_typed.Length > 0)
            {
                world.SubmitName(_typed);
            }
        });
        if (state.NameProblem is string problem)
        {
            Text(sheet, "NameProblem", 0f, -270f, problem, 30f, 900f, Muted);
        }
    }

    public void ShowLeaderboards()
    {
        var sheet = Open(LeaderboardsName, Tab.Leaderboards);
        var y = 520f;
        foreach (var board in records.Catalog.Leaderboards)
        {
            Text(sheet, "Title " + board.Id, 0f, y, board.Title.ToUpperInvariant(), 44f, 880f, Accent);
            y -= 78f;
            var scores = records.Scores(board.Id);
            if (scores.Count == 0)
            {
                Text(sheet, "Empty " + board.Id, 0f, y, "No scores yet", 36f, 880f, Muted);
                y -= 74f;
            }

            for (var i = 0; i < scores.Count; i++)
            {
                var row = Node("Entry " + board.Id + " " + (i + 1).ToString(CultureInfo.InvariantCulture), sheet, 0f, y);
                Rect(row, 880f, 64f, Row, 20f);
                Text(row.transform, "Rank", -390f, 0f, (i + 1).ToString(CultureInfo.InvariantCulture), 36f, 60f, Muted);
                Text(row.transform, "Score", -150f, 0f, scores[i].Score.ToString(CultureInfo.InvariantCulture), 40f, 360f, Ink, TextAlignment.Left);
                Text(row.transform, "Date", 250f, 0f, scores[i].PostedUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), 32f, 320f, Muted, TextAlignment.Right);
                y -= 74f;
            }

            y -= 40f;
        }
    }

    private const float TextColumnX = -88f;

    public void ShowAchievements()
    {
        var sheet = Open(AchievementsName, Tab.Achievements);
        var all = records.Catalog.Achievements;
        var unlocked = 0;
        var y = 522f;
        const float step = 92f;
        for (var i = 0; i < all.Count; i++)
        {
            var a = records.Achievement(all[i].Id)!;
            var done = a.State == AchievementState.Unlocked;
            unlocked += done ? 1 : 0;
            var row = Node("Achievement " + a.Id, sheet, 0f, y);
            Rect(row, 900f, step - 10f, Row, 22f);
            var star = Node("Star", row.transform, -400f, 0f).AddComponent<Image>();
            star.sprite = SdkSprites.Star;
            star.size = new System.Numerics.Vector2(56f, 56f);
            star.color = done ? Gold : Locked;
            star.raycastTarget = false;
            // The text column starts a gap right of the star; the bar sits clear below the description, so large
            // text does not reach it.
            Text(row.transform, "Name", TextColumnX, 21f, a.Name, 32f, 520f, Ink, TextAlignment.Left);
            Text(row.transform, "Description", TextColumnX, -7f, all[i].Description, 22f, 520f, Muted, TextAlignment.Left);
            var bar = Node("Progress", row.transform, TextColumnX, -33f).AddComponent<Slider>();
            bar.size = new System.Numerics.Vector2(520f, 10f);
            bar.color = Locked;
            bar.fillColor = done ? Done : Accent;
            bar.value = (float)(a.Percent / 100.0);
            Text(row.transform, "State", 330f, 0f, done ? "UNLOCKED" : PercentText(a.Percent), 30f, 200f, done ? Done : Ink, TextAlignment.Right);
            y -= step;
        }

        Text(sheet, "Summary", 0f, y + 32f, unlocked.ToString(CultureInfo.InvariantCulture) + " of " + all.Count.ToString(CultureInfo.InvariantCulture) + " unlocked", 30f, 880f, Muted);
        if (records.Catalog.AchievementsNote is { Length: > 0 } note)
        {
            Text(sheet, "Note", 0f, y - 10f, note, 24f, 880f, Muted);
        }
    }

    public void Close()
    {
        if (_root is { IsDestroyed: false } root)
        {
            // Hidden now, so it neither shows nor catches the pointer for the rest of the frame.
            root.SetActive(false);
            GameObject.Destroy(root);
        }

        _root = null;
    }

    /// <summary>
    /// The progress of an achievement not yet unlocked: "37%", with one decimal under 10 ("3.7%") so small steps
    /// show. Sums of percentages carry float noise (9.1999..., 91.99998), so the figure is rounded first; it
    /// never reads 100% short of the unlock.
    /// </summary>
    internal static string PercentText(double percent)
    {
        var p = Math.Round(percent, 3);
        var text = p < 10.0
            ? Math.Round(p, 1).ToString("0.#", CultureInfo.InvariantCulture)
            : Math.Min(99.0, Math.Floor(p)).ToString(CultureInfo.InvariantCulture);
        return text + "%";
    }

    private enum Tab
    {
        Leaderboards,
        Achievements,
        World,
    }

    private Transform Open(string name, Tab tab)
    {
        Close();
        var root = Root(name, ScreenOrder);
        Veil(root);
        var sheet = Node("Sheet", root.transform);
        Rect(sheet, SheetWidth, SheetHeight, Sheet, 44f, catchesPointer: true, shadow: true);
        if (_world is null)
        {
            TextButton(sheet.transform, "LeaderboardsTab", -230f, TabsY, 440f, 96f, Accent, "LEADERBOARDS", 38f, tab == Tab.Leaderboards, ShowLeaderboards);
            TextButton(sheet.transform, "AchievementsTab", 230f, TabsY, 440f, 96f, Accent, "ACHIEVEMENTS", 38f, tab == Tab.Achievements, ShowAchievements);
        }
        else
        {
            TextButton(sheet.transform, "LeaderboardsTab", -315f, TabsY, 300f, 96f, Accent, "LOCAL", 36f, tab == Tab.Leaderboards, ShowLeaderboards);
            TextButton(sheet.transform, "WorldTab", 0f, TabsY, 300f, 96f, Accent, "WORLD", 36f, tab == Tab.World, ShowWorld);
            TextButton(sheet.transform, "AchievementsTab", 315f, TabsY, 300f, 96f, Accent, "ACHIEVEMENTS", 32f, tab == Tab.Achievements, ShowAchievements);
        }

        TextButton(sheet.transform, "CloseButton", 0f, CloseY, 380f, 104f, Ink, "CLOSE", 44f, true, Close);
        _root = root;
        _worldShown = tab == Tab.World;
        return sheet.transform;
    }
}
