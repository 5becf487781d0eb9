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

    private GameObject? _root;

    public bool IsOpen => _root is { IsDestroyed: false };

    public void ShowLeaderboards()
    {
        var sheet = Open(LeaderboardsName, leaderboards: true);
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
        var sheet = Open(AchievementsName, leaderboards: false);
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
            star.sprite = BuiltinSprites.Star;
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

    private Transform Open(string name, bool leaderboards)
    {
        Close();
        var root = Root(name, ScreenOrder);
        Veil(root);
        var sheet = Node("Sheet", root.transform);
        Rect(sheet, SheetWidth, SheetHeight, Sheet, 44f, catchesPointer: true, shadow: true);
        TextButton(sheet.transform, "LeaderboardsTab", -230f, TabsY, 440f, 96f, Accent, "LEADERBOARDS", 38f, leaderboards, ShowLeaderboards);
        TextButton(sheet.transform, "AchievementsTab", 230f, TabsY, 440f, 96f, Accent, "ACHIEVEMENTS", 38f, !leaderboards, ShowAchievements);
        TextButton(sheet.transform, "CloseButton", 0f, CloseY, 380f, 104f, Ink, "CLOSE", 44f, true, Close);
        _root = root;
        return sheet.transform;
    }
}
