/*
 * Plays a lost run into the rewarded-video offer and checks a video watched through, a video
 * closed early and loads that fail. LoseWithPoints brings a fresh harness to the game-over screen
 * with a known level and score, and the tests go on from there. Tapping continue reloads the scene
 * before the video appears, so the manager in use is fetched after that. SecondChanceStats is read
 * as absolute counts, so the tests rely on it starting at zero.
 */
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Screens;

/// <summary>The second chance end to end, with the local ads service and its video, tapped through the pointer.</summary>
public sealed class SecondChanceFlowTests
{
    /// <summary>The local service with no start-up or load delay; the video keeps its own length.</summary>
    public static readonly LocalAdsSettings QuickAds = new() { InitializeDelay = TimeSpan.Zero, LoadDelay = TimeSpan.Zero };

    [Fact]
    public void WatchedThrough_TheRunContinuesWithTheSameLevelAndScore_AndALaterLossOffersNoContinue()
    {
        using var game = new GameHarness(new HarnessOptions { LocalAds = QuickAds });
        // The ad callbacks are expected on some other thread than the one that steps the game.
        // Their thread ids are only collected here and compared once both callbacks have run.
        var mainThread = Environment.CurrentManagedThreadId;
        var notifiedOn = new List<int>();
        game.AdsService.RewardedVideo.OnAdRewarded += (_, _) => notifiedOn.Add(Environment.CurrentManagedThreadId);
        game.AdsService.RewardedVideo.OnAdClosed += (_, _) => notifiedOn.Add(Environment.CurrentManagedThreadId);
        LoseWithPoints(game, level: 3, rings: 2);
        var pm = game.Screens();

        Assert.True(pm.continueButtonObject.activeSelf);
        Assert.True(pm.secondChanceTextObject.activeSelf);
        Assert.Equal(1, SecondChanceStats.offered);
        game.Tap(pm.continueButtonObject);
        Assert.True(game.StepUntil(() => RewardedVideoOverlay.Current is not null, 0.1f), "no video after the reload");

        var video = RewardedVideoOverlay.Current!;
        // Taken after the reload, so this is the manager of the continued run. The later check for
        // the same object shows that earning the reward does not reload the scene again.
        var gm = game.GameManager;
        Assert.True(gm.panelManager.HomePanel.activeSelf);
        Assert.Equal("Reward in 5", video.Countdown.text);
        Assert.True(video.CloseButton.isActiveAndEnabled);

        // The video covers the game: a drag on it starts no run.
        game.DragOnce();
        Assert.False(gm.isPlay);

        // Two seconds into a countdown from 5 the reward must still be pending. After that nothing
        // is tapped: the video has to run out and close by itself.
        game.StepSeconds(2f);
        Assert.StartsWith("Reward in ", video.Countdown.text);
        Assert.False(video.IsRewarded);
        Assert.True(game.StepUntil(() => video.IsClosed, 5f));
        Assert.True(video.IsRewarded);
        // The callbacks come from another thread, so the log line is waited for and not expected
        // at once. The checks on the recorded ids depend on this wait.
        Assert.True(game.WaitFor(() => game.HasLogged("HandleRewardBasedVideoClosed"), 1f));
        Assert.True(game.HasLogged("HandleRewardBasedVideoRewarded"));
        Assert.Equal(2, notifiedOn.Count);
        Assert.DoesNotContain(mainThread, notifiedOn);

        Assert.Same(gm, game.GameManager);
        Assert.Equal(3, gm.CurrentLevel);
        // Two AddPoint calls at level 3 gave 3 points each, and those 6 points must survive the
        // reload.
        Assert.Equal(6, gm.score);
        Assert.True(gm.isSecondChance);
        Assert.Equal((1, 1, 1), (SecondChanceStats.offered, SecondChanceStats.taken, SecondChanceStats.rewarded));

        game.DragOnce();
        Assert.True(gm.isPlay);
        // This loss falls in a run that is already a second chance, so no continue may be offered
        // and the offered count stays at 1.
        gm.GameOver(false);
        game.StepSeconds(0.6f);
        Assert.True(pm.GameOverPanel.activeSelf);
        Assert.False(game.Screens().continueButtonObject.activeSelf);
        Assert.Equal(1, SecondChanceStats.offered);
    }

    [Fact]
    public void ClosedEarly_RestartsFromScratch_AndAVideoIsReadyAgainTenSecondsLater()
    {
        using var game = new GameHarness(new HarnessOptions { LocalAds = QuickAds });
        LoseWithPoints(game, level: 4, rings: 1);
        game.Tap(game.Screens().continueButtonObject);
        Assert.True(game.StepUntil(() => RewardedVideoOverlay.Current is not null, 0.1f));
        game.StepSeconds(1f);

        var video = RewardedVideoOverlay.Current!;
        game.Tap(video.CloseButton.gameObject);
        // The lambda asks the harness for the manager on each check, so it sees the new one once
        // the early close has restarted the scene.
        Assert.True(game.WaitFor(() => !game.GameManager.isSecondChance, 0.5f), "no restart after an early close");

        Assert.False(video.IsRewarded);
        // An early close costs the score but not the level: 0 points, still level 4.
        Assert.Equal(0, game.GameManager.score);
        Assert.Equal(4, game.GameManager.CurrentLevel);
        Assert.Equal(0, SecondChanceStats.rewarded);
        Assert.False(game.GameManager.admobManager.IsIncentivizedAdAvailable());
        // QuickAds loads without delay, so this wait is not loading time. No video may be ready
        // after 9.5 seconds, and one must be within the next second.
        game.StepSeconds(9.5f);
        Assert.False(game.GameManager.admobManager.IsIncentivizedAdAvailable());
        Assert.True(game.WaitFor(() => game.GameManager.admobManager.IsIncentivizedAdAvailable(), 1f));
    }

    [Fact]
    public void LoadsSetToFail_NoContinueIsOffered_AndALoadIsTriedEvery10s()
    {
        using var game = new GameHarness(new HarnessOptions { LocalAds = QuickAds with { FailLoads = true } });
        LoseWithPoints(game, level: 5, rings: 2);

        Assert.False(game.Screens().continueButtonObject.activeSelf);
        Assert.Equal(0, SecondChanceStats.offered);
        var before = Tries(game);
        // Waits for one retry first, so that timing starts at a retry and not somewhere between
        // two. Three more at ten-second gaps make 30 seconds, and the range leaves a little room
        // for frame steps.
        Assert.True(game.WaitFor(() => Tries(game) == before + 1, 11f));
        var first = Time.time;
        Assert.True(game.WaitFor(() => Tries(game) == before + 4, 31f));
        Assert.InRange(Time.time - first, 29.9f, 30.3f);
        Assert.False(game.GameManager.admobManager.IsIncentivizedAdAvailable());

        // Each failed load logs one such line, so counting the lines counts the tries.
        static int Tries(GameHarness game) =>
            game.LogMessages.Count(m => m.StartsWith("Local ads: no video for vantiro-rewarded-continue", StringComparison.Ordinal));
    }

    // A run at the given level that scores some rings and then touches a trap; steps until the game-over screen shows.
    private static void LoseWithPoints(GameHarness game, int level, int rings)
    {
        game.Step(2);
        var gm = game.GameManager;
        gm.CurrentLevel = level;
        // The offer depends on a video being ready at the moment of the loss, so the ads service
        // must have settled first. With failing loads no video ever comes, and the service's log
        // line ends the wait instead.
        Assert.True(game.WaitFor(() => gm.admobManager.IsIncentivizedAdAvailable() || game.LogMessages.Any(m => m.StartsWith("Local ads:", StringComparison.Ordinal)), 1f));
        game.DragOnce();
        Assert.True(gm.isPlay);
        // Rings and trap are not acted out: AddPoint and GameOver are called directly, so the
        // score depends only on the level and the number of calls.
        for (var i = 0; i < rings; i++)
        {
            gm.AddPoint();
        }

        gm.GameOver(false);
        Assert.True(game.StepUntil(() => gm.panelManager.GameOverPanel.activeSelf, 1f));
    }
}
