/*
 * Plays the game through GameHarness with the local game service switched on, and checks its
 * records, its sign-in and its two screens. Tests change scores through statsManager or by
 * playing, step frames so the changes reach the service, and call WaitForSaves before they look at
 * the file. Relaunch restarts the game on the same data, after which Local must be asked again for
 * the service in use. Screens are checked as the list of texts they show, gathered by OpenScreen,
 * Texts and ScreenTexts.
 */
using System.Globalization;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Sdk;

/// <summary>The local game service in the running game: it signs in, keeps its file, and draws its screens.</summary>
public sealed class LocalGameServiceTests
{
    private static readonly StatsIdentifiers Ids = StatsIdentifiers.Default;

    [Theory]
    [InlineData(StatsBackEnd.Steps)]
    [InlineData(StatsBackEnd.Percent)]
    public void Records_SurviveARestart_ThroughTheFile(StatsBackEnd backEnd)
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true, Stats = new StatsSettings { BackEnd = backEnd } });
        // Sign-in takes a few frames: the service starts as Connecting and is Connected after two
        // steps.
        game.Step(4);
        var stats = game.GameManager.statsManager;
        stats.HighScore = 14;
        game.GameManager.CurrentLevel = 3;
        stats.RefreshLocalAchievements(37);
        game.Step();
        // The save has to finish before the file is checked and before the relaunch reads it.
        game.WaitForSaves();
        var service = Local(game);
        Assert.True(File.Exists(service.FilePath));

        game.Relaunch();

        var records = Local(game).Records;
        Assert.Equal([14L], records.Scores(Ids.ENDLESS_LEADERBOARD_ID).Select(s => s.Score));
        Assert.Equal([3L], records.Scores(Ids.LEVELS_LEADERBOARD_ID).Select(s => s.Score));
        // 37 points pass the 20 needed for gold, which unlocks the first gold, and are 37 percent
        // of the 100 points asked for by the other achievement.
        Assert.Equal(AchievementState.Unlocked, records.Achievement(Ids.ACHIEVEMENT3_FIRSTGOLD)!.State);
        Assert.Equal(37.0, records.Achievement(Ids.ACHIEVEMENT10_100POINTS)!.Percent, 3);
    }

    [Fact]
    public void CorruptFile_IsSetAside_AndTheServiceStartsEmpty()
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true });
        var path = Local(game).FilePath;
        // The JSON breaks off inside an array, as a write cut short would leave it.
        File.WriteAllText(path, "{\"leaderboards\": {\"x\": [");

        game.Relaunch();
        game.Step(3);

        Assert.Empty(Local(game).Records.Scores(Ids.ENDLESS_LEADERBOARD_ID));
        Assert.Contains(game.Log, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Game service: " + path + " could not be read", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(game.DataDirectory, "game-service.json.corrupt-*"));
        // The damaged text must be kept unchanged under its new name.
        Assert.Equal("{\"leaderboards\": {\"x\": [", File.ReadAllText(aside));

        // The service goes on and writes a fresh file.
        game.GameManager.statsManager.HighScore = 2;
        game.Step();
        game.WaitForSaves();
        Assert.Contains("\"score\": 2", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void FailedSignIn_IsLoggedByTheGame_AndNothingIsKept()
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true });
        Assert.Equal(ConnectionState.Connecting, Local(game).State);
        game.Step(2);
        Assert.Equal(ConnectionState.Connected, Local(game).State);

        // A second service beside the game's own, in the same folder but with another file name,
        // so the two do not write over each other.
        var service = new LocalGameService(new LocalGameServiceSettings
        {
            DataDirectory = game.DataDirectory,
            FileName = "other.json",
            Catalog = StatsSettings.Catalog(Ids),
            SignInResult = ConnectionResult.NetworkError,
        });
        ConnectionResult? heard = null;
        // Subscribed before Connect, so the result cannot be missed.
        service.ConnectionResultReceived += r => heard = r;
        service.Connect();
        game.Step();
        // While disconnected, a submitted score is dropped: the records stay empty and Flush
        // creates no file.
        service.SubmitScore(Ids.ENDLESS_LEADERBOARD_ID, 5);
        service.Flush();

        Assert.Equal(ConnectionResult.NetworkError, heard);
        Assert.Equal(ConnectionState.Disconnected, service.State);
        Assert.Empty(service.Records.Scores(Ids.ENDLESS_LEADERBOARD_ID));
        Assert.False(File.Exists(Path.Combine(game.DataDirectory, "other.json")));
    }

    [Fact]
    public void AfterAnAutopilotRun_TheNextStartShowsTheSameEntriesAndProgress()
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true, AutopilotSeed = 1 });
        // Reaching level 2 means the autopilot has won level 1, which gives both screens something
        // to show.
        Assert.True(game.StepUntil(() => game.GameManager.CurrentLevel == 2, 70f), "level 1 not won");
        game.Step(2);
        var before = ScreenTexts(game, leaderboards: true).Concat(ScreenTexts(game, leaderboards: false)).ToArray();
        // Guards the comparison below, since two blank screens would also be equal.
        Assert.Contains("2", before);
        Assert.Contains("UNLOCKED", before);

        game.Relaunch();
        game.Step(3);

        var after = ScreenTexts(game, leaderboards: true).Concat(ScreenTexts(game, leaderboards: false)).ToArray();
        Assert.Equal(before, after);
    }

    [Fact]
    public void Screens_ShowEachBoardsScoresWithDates_AndEachAchievementsProgress()
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true });
        game.Step(3);
        var stats = game.GameManager.statsManager;
        // Two scores set in turn make two entries, and the board lists the higher first.
        stats.HighScore = 9;
        stats.HighScore = 21;
        stats.RefreshLocalAchievements(21);
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        var board = ScreenTexts(game, leaderboards: true);
        // An entry is three texts: rank, score and date. The level board has one entry, rank 1
        // with level 1.
        Assert.Equal(["LEADERBOARDS", "ACHIEVEMENTS", "CLOSE", "BEST SCORE", "1", "21", today, "2", "9", today, "LEVEL REACHED", "1", "1", today], board);

        var achievements = Texts(OpenScreen(game, leaderboards: false));
        Assert.Equal(12, achievements.Count(t => t.Name == "Name"));
        // One run of 21 points counts as one gold and no bronze or silver. That gives 1 of 5 golds
        // = 20% and 1 of 10 = 10%, and for points 21 of 100 = 21%, of 500 = 4.2% and of 1,000 =
        // 2.1%.
        Assert.Equal(["0%", "0%", "UNLOCKED", "0%", "0%", "20%", "0%", "0%", "10%", "21%", "4.2%", "2.1%"],
            achievements.Where(t => t.Name == "State").Select(t => t.Text));
        Assert.Equal("1 of 12 unlocked", achievements.Single(t => t.Name == "Summary").Text);
        Assert.Equal("One medal a run: bronze at 5, silver at 10, gold at 20 points", achievements.Single(t => t.Name == "Note").Text);
        var bars = GameObject.Find(GameServiceScreenName(false))!.GetComponentsInChildren<Slider>();
        Assert.Equal(0.2f, bars.Single(b => b.transform.parent!.name == "Achievement " + Ids.ACHIEVEMENT6_GOLD5).value, 3);
    }

    /// <summary>
    /// Values are shown to one decimal, with a zero decimal left out: 9.19999 gives 9.2% and
    /// 91.99998 gives 92%. 99.9999 would round to 100, which would look complete, so it is shown as
    /// 99%; 0.04 falls to 0%.
    /// </summary>
    [Theory]
    [InlineData(9.19999f, "9.2%")]
    [InlineData(91.99998f, "92%")]
    [InlineData(99.9999f, "99%")]
    [InlineData(0.04f, "0%")]
    public void Progress_IsShownWithoutItsFloatNoise_AndNeverAsCompleteBeforeTheUnlock(float percent, string shown)
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true });
        game.Step(3);
        Local(game).Records.SetPercent(Ids.ACHIEVEMENT12_1KPOINTS, percent, DateTime.UtcNow);

        var row = OpenScreen(game, leaderboards: false).transform.Find("Sheet")!.Find("Achievement " + Ids.ACHIEVEMENT12_1KPOINTS)!;

        Assert.Equal(shown, row.Find("State")!.gameObject.GetComponent<UIText>()!.text);
    }

    [Fact]
    public void LeadersButton_OpensTheLeaderboards_WhichBlockTheGameUntilClosed()
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true });
        game.Step(3);
        var pm = game.GameManager.panelManager;
        // The leaderboards button belongs to the settings buttons, so these are opened first and
        // given a frame.
        pm.ToogleSettingsButtons();
        game.Step();

        ClickAt(game, pm.leadersButtonObject.GetComponent<Button>()!);
        Assert.True(Local(game).IsScreenOpen);

        // The same drag starts a run at the end of this test, so here it is the open screen that
        // holds it back.
        game.DragOnce();
        Assert.False(game.GameManager.isPlay);

        // Switching tabs replaces the leaderboards with the achievements screen, and one click on
        // close must then leave no screen open.
        ClickAt(game, GameObject.Find("AchievementsTab")!.GetComponent<Button>()!);
        Assert.NotNull(GameObject.Find(GameServiceScreenName(false)));
        ClickAt(game, GameObject.Find("CloseButton")!.GetComponent<Button>()!);
        game.Step();
        Assert.False(Local(game).IsScreenOpen);

        // The leaderboards are reached from the settings screen, which is left before a run.
        pm.CloseSettingsPanel();
        game.Step();
        game.DragOnce();
        Assert.True(game.GameManager.isPlay);
    }

    /// <summary>Presses and releases the pointer over <paramref name="button"/>, as a player's click.</summary>
    internal static void ClickAt(GameHarness game, Button button)
    {
        // Buttons are placed in canvas coordinates but the pointer works in screen coordinates, so
        // the centre is converted. Press and release each get a frame of their own, so the game
        // sees both.
        var at = EventSystem.CanvasToScreen(button.GetCanvasCenter());
        game.PressPointer(at);
        game.Step();
        game.ReleasePointer();
        game.Step();
    }

    // One climb is one entry: the board lists the best of each game, not each ring of it; and the level board shows
    // the level being played, level 1 too, once the leaderboards are opened.
    [Theory]
    [InlineData(StatsBackEnd.Steps)]
    [InlineData(StatsBackEnd.Percent)]
    public void BestScoreBoard_ListsEachGameOnce_AndTheLevelBoardTheCurrentLevel(StatsBackEnd backEnd)
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true, Stats = new StatsSettings { BackEnd = backEnd } });
        game.Step(4);
        var gm = game.GameManager;
        // Two climbs: the first ends at 48 and the second at 14. The second does not beat the
        // first, yet it must still be listed as a game of its own.
        foreach (var (steps, final) in new[] { (new[] { 12, 24, 36, 48 }, 48), (new[] { 7, 14 }, 14) })
        {
            gm.score = 0;
            foreach (var s in steps)
            {
                gm.score = s;
                // A frame after each rise lets the game see every intermediate score, which is
                // what could wrongly add entries.
                game.Step();
            }

            gm.GameOver(false);
            game.Step();
            Assert.Equal(final, gm.score);
        }

        var records = Local(game).Records;
        Assert.Equal([48L, 14L], records.Scores(Ids.ENDLESS_LEADERBOARD_ID).Select(s => s.Score));
        // The level board is still empty after both games; opening the leaderboards is what
        // submits level 1.
        Assert.Empty(records.Scores(Ids.LEVELS_LEADERBOARD_ID));

        gm.statsManager.ShowLeaderBoards();
        game.Step();
        Assert.Equal([1L], records.Scores(Ids.LEVELS_LEADERBOARD_ID).Select(s => s.Score));
        Assert.NotNull(game.Find("Entry " + Ids.LEVELS_LEADERBOARD_ID + " 1"));
    }

    /// <summary>
    /// The cast holds because these tests switch LocalServices on; with another service in use it
    /// would throw.
    /// </summary>
    private static LocalGameService Local(GameHarness game) => (LocalGameService)game.GameServiceInUse;

    /// <summary>
    /// Names of the scene objects that the two screens create, by which tests find them.
    /// </summary>
    private static string GameServiceScreenName(bool leaderboards) => leaderboards ? "LeaderboardsScreen" : "AchievementsScreen";

    // The achievement titles once began where the star ended.
    [Fact]
    public void AchievementRows_KeepTheirTextClearOfTheStarAndTheState()
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true });
        game.Step(3);
        var sheet = OpenScreen(game, leaderboards: false).transform.Find("Sheet")!;
        var row = sheet.Find("Achievement " + Ids.ACHIEVEMENT12_1KPOINTS)!;

        // The compared parts are siblings in one row, so their local positions share one
        // coordinate space and can be compared directly.
        var starRight = Right(row.Find("Star")!);
        var stateLeft = Left(row.Find("State")!);
        foreach (var part in new[] { "Name", "Description", "Progress" })
        {
            Assert.True(Left(row.Find(part)!) >= starRight + 10f, part + " touches the star");
            Assert.True(Right(row.Find(part)!) <= stateLeft, part + " runs into the state");
        }
    }

    /// <summary>
    /// The position is taken as the element's centre, so the edge lies half its width away; Right
    /// does the same on the other side.
    /// </summary>
    private static float Left(Transform t) => t.localPosition.X - (t.gameObject.GetComponent<UIElement>()!.size.X * 0.5f);

    private static float Right(Transform t) => t.localPosition.X + (t.gameObject.GetComponent<UIElement>()!.size.X * 0.5f);

    /// <summary>
    /// Opens the screen through statsManager, as the game does, and finds it by name; the result is
    /// null if no such screen appeared.
    /// </summary>
    private static GameObject OpenScreen(GameHarness game, bool leaderboards)
    {
        if (leaderboards)
        {
            game.GameManager.statsManager.ShowLeaderBoards();
        }
        else
        {
            game.GameManager.statsManager.ShowAchievements();
        }

        return GameObject.Find(GameServiceScreenName(leaderboards))!;
    }

    private static (string Name, string Text)[] Texts(GameObject screen) =>
        screen.GetComponentsInChildren<UIText>().Select(t => (t.gameObject.name, t.text)).ToArray();

    private static string[] ScreenTexts(GameHarness game, bool leaderboards)
    {
        // The texts are copied into an array before the screens change, so the result does not
        // depend on objects that closing removes.
        var texts = Texts(OpenScreen(game, leaderboards)).Select(t => t.Text).ToArray();
        game.GameManager.statsManager.ShowAchievements();
        GameServices.GameService.CloseScreen();
        return texts;
    }
}
