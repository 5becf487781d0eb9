/*
 * Covers the counters, the best score, the medals and the points achievements, both in PlayerPrefs
 * and as sent to a fake game service. Start builds a game on the Steps or the Percent back end
 * and, if asked, plays the service's side of signing in; the tests then drive the score and read
 * what the service recorded. Local values are kept with or without a connection, while posts and
 * achievement progress need one and are not caught up later. Steps reports progress as increments
 * and Percent as percentages, so expected amounts differ between them.
 */
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Services;

public sealed class StatsManagerTests
{
    private static readonly StatsIdentifiers Ids = StatsIdentifiers.Default;

    [Fact]
    public void Counters_LiveUnderTheirKeys()
    {
        using var game = new GameHarness();
        game.Step(2);

        game.DragOnce();
        game.GameManager.statsManager.HighScore = 12;

        // The keys are spelled out because they are the stored format: under a renamed key, an
        // existing player's count or best would read as missing.
        Assert.Equal(1, PlayerPrefs.GetInt("ApplicationOpenedCount"));
        Assert.Equal(1, PlayerPrefs.GetInt("gamesPlayedCount"));
        Assert.Equal(12, PlayerPrefs.GetInt("highScore"));
    }

    [Fact]
    public void Counters_SurviveRelaunches()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        game.GameManager.statsManager.HighScore = 30;

        game.Relaunch();
        game.Relaunch();

        var stats = game.GameManager.statsManager;
        // The first start and two relaunches make three. A relaunch alone is not a game played, so
        // that counter stays at 1.
        Assert.Equal(3, stats.ApplicationOpenedCount);
        Assert.Equal(1, stats.GamesPlayedCount);
        Assert.Equal(30, stats.HighScore);
    }

    // The board lists the best of each game: a climb's rising score is kept as the best at once, but posted once,
    // as the run is lost; and only while connected, never later.
    [Fact]
    public void GameScores_ArePostedOnceAtTheLoss_OnlyWhileConnected_AndNeverLater()
    {
        using var connected = Start(StatsBackEnd.Steps, signIn: true);
        // Stored best 10, then scores 10, 11 and 12: the best climbs to 12 while nothing is posted
        // until GameOver.
        RunScores(connected, 10, 10, 11, 12);
        Assert.Equal(12, PlayerPrefs.GetInt("highScore"));
        Assert.Empty(connected.GameService.Posted);
        connected.GameManager.GameOver(false);
        Assert.Equal([(Ids.ENDLESS_LEADERBOARD_ID, 12L)], connected.GameService.Posted);

        using var offline = Start(StatsBackEnd.Steps, signIn: false);
        RunScores(offline, 10, 10, 11, 12);
        offline.GameManager.GameOver(false);
        Assert.Equal(12, PlayerPrefs.GetInt("highScore"));
        // The connection succeeds only after the run is lost. Five more frames then show that the
        // missed score was not queued for posting.
        offline.GameService.FinishConnect(ConnectionResult.Success);
        offline.Step(5);
        Assert.Empty(offline.GameService.Posted);
    }

    [Theory]
    [InlineData(StatsBackEnd.Steps)]
    [InlineData(StatsBackEnd.Percent)]
    public void Reports_GoToTheirLeaderboards(StatsBackEnd backEnd)
    {
        using var game = Start(backEnd, signIn: true);
        var stats = game.GameManager.statsManager;

        // Setting the level is enough to post it. The index from the end picks the latest post,
        // whatever came before.
        game.GameManager.CurrentLevel = 5;
        Assert.Equal((Ids.LEVELS_LEADERBOARD_ID, 5L), game.GameService.Posted[^1]);

        // A report below the best leaves the best alone and is still posted.
        PlayerPrefs.SetInt("highScore", 9);
        stats.ReportScore(7, LeaderBoardType.Endless);
        Assert.Equal(9, stats.HighScore);
        Assert.Equal((Ids.ENDLESS_LEADERBOARD_ID, 7L), game.GameService.Posted[^1]);

        var posted = game.GameService.Posted.Count;
        // The value 2 has no leaderboard, so the report must add no post; the count taken before
        // makes that visible among the earlier ones.
        stats.ReportScore(7, (LeaderBoardType)2);
        Assert.Equal(posted, game.GameService.Posted.Count);
    }

    [Theory]
    [InlineData(4, Medal.None)]
    [InlineData(5, Medal.Bronze)]
    [InlineData(9, Medal.Bronze)]
    [InlineData(10, Medal.Silver)]
    [InlineData(19, Medal.Silver)]
    [InlineData(20, Medal.Gold)]
    public void RunScore_AdvancesOnlyTheHighestMedalsAchievements(int score, Medal medal)
    {
        // The rows sit on both sides of each limit: bronze from 5, silver from 10, gold from 20.
        Assert.Equal(medal, StatsManager.MedalFor(score));
        foreach (var backEnd in new[] { StatsBackEnd.Steps, StatsBackEnd.Percent })
        {
            using var game = Start(backEnd, signIn: true);
            game.GameManager.statsManager.RefreshLocalAchievements(score);

            // Points achievements advance with the same call, so they are filtered out before
            // comparing.
            var touched = MedalProgress(game);
            if (medal == Medal.None)
            {
                Assert.Empty(touched);
                continue;
            }

            var (first, five, ten) = Ids.MedalAchievements(medal);
            // One medal is all of the first achievement, a fifth of the second and a tenth of the
            // third. Steps counts that as 2, 1 and 1 steps, Percent as 100, 20 and 10.
            var expected = backEnd == StatsBackEnd.Steps
                ? new[] { (first, 2f), (five, 1f), (ten, 1f) }
                : [(first, 100f), (five, 20f), (ten, 10f)];
            Assert.Equal(expected, touched);
        }
    }

    [Fact]
    public void Score37_AdvancesThePointsAchievements_OnBothBackEnds()
    {
        using (var steps = Start(StatsBackEnd.Steps, signIn: true))
        {
            steps.GameManager.statsManager.RefreshLocalAchievements(37);
            // A score of 37 is 3.7 percent of 1,000 points, 7.4 percent of 500 and 37 percent of
            // 100. The steps are hundredths of a percent, hence 370, 740 and 3700. The score also
            // earns a gold medal, which the filter leaves out.
            Assert.Equal(
                [(Ids.ACHIEVEMENT12_1KPOINTS, 370), (Ids.ACHIEVEMENT11_500POINTS, 740), (Ids.ACHIEVEMENT10_100POINTS, 3700)],
                steps.GameService.Increments.Where(i => IsPoints(i.AchievementId)));
        }

        using var percent = Start(StatsBackEnd.Percent, signIn: true);
        percent.GameManager.statsManager.RefreshLocalAchievements(37);
        var submitted = percent.GameService.SubmittedPercents.Where(p => IsPoints(p.AchievementId)).ToArray();
        Assert.Equal([Ids.ACHIEVEMENT12_1KPOINTS, Ids.ACHIEVEMENT11_500POINTS, Ids.ACHIEVEMENT10_100POINTS], submitted.Select(p => p.AchievementId));
        // Compared to three decimals, since the percentages are computed in floating point.
        Assert.Equal(3.7f, submitted[0].Percent, 3);
        Assert.Equal(7.4f, submitted[1].Percent, 3);
        Assert.Equal(37f, submitted[2].Percent, 3);
        Assert.All(submitted, p => Assert.True(p.Banner));
    }

    [Theory]
    [InlineData(StatsBackEnd.Steps)]
    [InlineData(StatsBackEnd.Percent)]
    public void CompletedAchievements_AreLeftAlone(StatsBackEnd backEnd)
    {
        using var game = Start(backEnd, signIn: true);
        var stats = game.GameManager.statsManager;

        // Scores 5 and 6 are both bronze, so this makes two bronze medals in one session.
        stats.RefreshLocalAchievements(5);
        stats.RefreshLocalAchievements(6);

        // The first bronze completes with one medal; the second medal only counts towards five and ten.
        var bronze = MedalProgress(game).Where(p => p.Id == Ids.ACHIEVEMENT1_FIRSTBRONZE).ToArray();
        // A single entry shows that the second medal sent nothing for the achievement already
        // unlocked.
        Assert.Single(bronze);
        Assert.Equal(AchievementState.Unlocked, game.GameService.Records.Achievement(Ids.ACHIEVEMENT1_FIRSTBRONZE)!.State);
        // Two medals out of five make 40 percent, on either back end.
        Assert.Equal(40.0, game.GameService.Records.Achievement(Ids.ACHIEVEMENT4_BRONZE5)!.Percent, 3);
    }

    [Fact]
    public void FailedConnection_LogsItsCodeOnce_ThenStaysSilent()
    {
        using var game = Start(StatsBackEnd.Steps, signIn: false);
        game.GameService.FinishConnect(ConnectionResult.SignInRequired);

        Assert.Equal(["Connection failed with code: SIGN_IN_REQUIRED"], game.LogMessages.Where(m => m.StartsWith("Connection failed", StringComparison.Ordinal)));
        // Tries each way of reporting after the failure: a rising score, a new level and
        // achievement progress.
        RunScores(game, 0, 3, 8);
        game.GameManager.CurrentLevel = 2;
        game.GameManager.statsManager.RefreshLocalAchievements(8);
        game.Step(3);

        // Connect stands alone, so the failure led neither to loading nor to a second attempt. The
        // best score is still kept locally.
        Assert.Equal(["Connect"], game.GameService.Calls);
        Assert.Equal(8, game.GameManager.statsManager.HighScore);
    }

    [Fact]
    public void SuccessfulConnection_LoadsAchievementsThenLeaderboards()
    {
        using var game = Start(StatsBackEnd.Steps, signIn: true);

        Assert.Equal(["Connect", "LoadAchievements", "LoadLeaderboards"], game.GameService.Calls);
        Assert.DoesNotContain(game.LogMessages, m => m.StartsWith("Connection failed", StringComparison.Ordinal));
    }

    [Fact]
    public void PercentBackEnd_PostsOnlyOnceTheLeaderboardHasLoaded_ForTheWholeApplicationStart()
    {
        using var game = Start(StatsBackEnd.Percent, signIn: false);
        var service = game.GameService;
        Assert.Equal(["Authenticate"], service.Calls);
        // Sets a best before signing in and another between sign-in and the leaderboard's arrival;
        // neither may be posted, then or later.
        game.GameManager.statsManager.HighScore = 3;

        service.FinishAuthentication(true);
        // The listener must be gone once the answer has come, or a later answer would be handled
        // again.
        Assert.Equal(0, service.AuthenticationListenerCount);
        Assert.Equal("LoadLeaderboardInfo", service.Calls[^1]);
        game.GameManager.statsManager.HighScore = 4;
        Assert.Empty(service.Posted);

        service.FinishLeaderboardInfo(true);
        service.FinishAchievementsLoad(true);
        Assert.Equal(0, service.AchievementsLoadedListenerCount);
        // The flag is static, so it outlives the scene copy that set it. That is why the reload
        // below needs no new sign-in.
        Assert.True(IOSStatsManager.achievementsConnected);

        // Scene copies come and go; the sign-in of the application start holds.
        game.GameManager.ReloadScene();
        game.Step(2);
        game.GameManager.statsManager.HighScore = 5;
        // Only 5 is in the list: the earlier bests 3 and 4 were not held back for sending.
        Assert.Equal([(Ids.ENDLESS_LEADERBOARD_ID, 5L)], service.Posted);
    }

    [Fact]
    public void PercentBackEnd_FailedAuthentication_LoadsNothingAndPostsNothing()
    {
        using var game = Start(StatsBackEnd.Percent, signIn: false);
        game.GameService.FinishAuthentication(false);
        game.GameManager.statsManager.HighScore = 6;

        // Loading starts only from a successful sign-in, so no call follows Authenticate.
        Assert.Equal(["Authenticate"], game.GameService.Calls);
        Assert.False(IOSStatsManager.leaderboardConnected);
    }

    [Fact]
    public void RunEnd_CountsThePointsOfThatRun_OnceEach()
    {
        using var game = Start(StatsBackEnd.Steps, signIn: true);
        var gm = game.GameManager;
        // Set before the run begins, so that the game's score and the points of this run differ.
        gm.score = 30;
        game.DragOnce();
        gm.AddPoint();
        gm.AddPoint();

        gm.GameOver(false);
        // A second end of the same run must add nothing to the increments checked below.
        gm.GameOver(true);

        // Two points this run, though the game's score is 32.
        Assert.Equal([(Ids.ACHIEVEMENT12_1KPOINTS, 20), (Ids.ACHIEVEMENT11_500POINTS, 40), (Ids.ACHIEVEMENT10_100POINTS, 200)], game.GameService.Increments);

        gm.RestartGame();
        game.Step(3);
        // Fetched again after the restart, so that the calls below reach the manager the harness
        // now has.
        gm = game.GameManager;
        game.DragOnce();
        for (var i = 0; i < 5; i++)
        {
            gm.AddPoint();
        }

        gm.Win();
        // Index 3 is the first increment after the three of the earlier run. Five points are just
        // enough for bronze, and its medal progress is sent ahead of the points.
        Assert.Equal((Ids.ACHIEVEMENT1_FIRSTBRONZE, 2), game.GameService.Increments[3]);
    }

    private static GameHarness Start(StatsBackEnd backEnd, bool signIn)
    {
        var game = new GameHarness(new HarnessOptions { Stats = new StatsSettings { BackEnd = backEnd } });
        // By the end of this frame the game has asked the service to connect or authenticate, so
        // the answers below have a request to finish.
        game.Step();
        if (signIn)
        {
            if (backEnd == StatsBackEnd.Steps)
            {
                game.GameService.FinishConnect(ConnectionResult.Success);
            }
            else
            {
                // The order matters: the leaderboard is asked for only after authentication
                // succeeds, so its answer has to come second.
                game.GameService.FinishAuthentication(true);
                game.GameService.FinishLeaderboardInfo(true);
                game.GameService.FinishAchievementsLoad(true);
            }
        }

        return game;
    }

    // The stored best, then the run's score as it changes.
    private static void RunScores(GameHarness game, int best, params int[] scores)
    {
        // Goes straight to the store, past the HighScore property, so that preparing the best
        // cannot itself post anything.
        PlayerPrefs.SetInt("highScore", best);
        foreach (var score in scores)
        {
            game.GameManager.score = score;
        }
    }

    private static bool IsPoints(string id) => Ids.PointsAchievements().Any(p => p.Id == id);

    /// <summary>
    /// Puts the progress of both back ends into one shape, with steps turned into floats to compare
    /// like percentages. A game runs on one back end, so the other list adds no medal entries.
    /// </summary>
    private static (string Id, float Amount)[] MedalProgress(GameHarness game) =>
        game.GameService.Increments.Select(i => (i.AchievementId, (float)i.Steps))
            .Concat(game.GameService.SubmittedPercents.Select(p => (p.AchievementId, p.Percent)))
            .Where(p => !IsPoints(p.Item1))
            .ToArray();
}
