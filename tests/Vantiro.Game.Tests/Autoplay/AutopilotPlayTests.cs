/*
 * Lets a seeded autopilot play whole runs and follows them through the analytics events, the
 * GameManager state and the pilot's own click counts. StepUntil advances the game until a
 * condition holds or a time limit is reached, and its result tells which, so most waits are
 * asserted. The tests cover a win from a fresh install, wins under other turning sensitivities, a
 * loss that ends in a restart, and a loss continued after a rewarded video. Where a level or
 * sensitivity is preset, it is stored first and the scene reloaded, so the new scene starts from
 * it.
 */
using Vantiro.Engine;
using Vantiro.Game.Tests.Screens;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Autoplay;

/// <summary>The autopilot plays the real game through the pointer alone: it climbs level 1 and gets past a loss.</summary>
public sealed class AutopilotPlayTests
{
    [Fact]
    public void FreshInstall_AutopilotWinsLevel1_WithinTheFirstMinute()
    {
        using var game = new GameHarness(new HarnessOptions { AutopilotSeed = 1 });

        var won = game.StepUntil(() => Events(game).Contains((ProgressionStatus.Complete, "Level1")), 60f);

        Assert.True(won, $"level 1 not won in {Time.time:F1} s; events: {string.Join(", ", Events(game))}");
        // The full list is compared, so a failed try or a second start before the win would show
        // up here.
        Assert.Equal([(ProgressionStatus.Start, "Level1"), (ProgressionStatus.Complete, "Level1")], Events(game));
        // The bound matches level 1's maxHelixCountForLevel, which CounterRangeTests expects to be
        // 5.
        Assert.True(game.GameManager.score >= 5, $"score {game.GameManager.score}");

        // The level-completed screen hands over to level 2, and the autopilot starts it from the home screen.
        Assert.True(game.StepUntil(() => Events(game).Contains((ProgressionStatus.Start, "Level2")), 10f));
        Assert.Equal(2, game.GameManager.CurrentLevel);
        Assert.Equal(0, game.Autopilot!.RestartClicks);
    }

    // The pilot aims by the live turning sensitivity: a remote value far from the default must not make it
    // overshoot or undershoot every turn.
    [Theory]
    [InlineData(0.3f)]
    [InlineData(16f)]
    [InlineData(20f)]
    public void RemoteTurningSensitivity_AutopilotStillWinsLevel1_WithinTheFirstMinute(float sensitivity)
    {
        using var game = new GameHarness(new HarnessOptions { AutopilotSeed = 1 });
        game.Data.SetFloat("rc_rs", sensitivity, false);
        game.GameManager.ReloadScene();
        game.Step();
        // Without this check a value that never reached the game would go unnoticed, and the win
        // would only prove the default sensitivity again.
        Assert.Equal(sensitivity, game.GameManager.remoteConfigs.rc_rs);

        var won = game.StepUntil(() => Events(game).Contains((ProgressionStatus.Complete, "Level1")), 60f);

        Assert.True(won, $"level 1 not won in {Time.time:F1} s at rc_rs {sensitivity}; events: {string.Join(", ", Events(game))}");
        // The wait above would also accept a win after a lost try, so losses are ruled out
        // separately.
        Assert.DoesNotContain(Events(game), e => e.Item1 == ProgressionStatus.Fail);
    }

    [Theory]
    [InlineData(12, 1)]
    [InlineData(30, 3)]
    public void LostRun_AutopilotPressesRestart_AndANewRunBegins(int level, int seed)
    {
        using var game = new GameHarness(new HarnessOptions { AutopilotSeed = seed });
        game.Ads.Video.LoadOutcome = FakeLoadOutcome.Pending; // no video, so no continue: the restart is the way on
        game.Data.SetInt("CurrentLevel", level, false);
        game.GameManager.ReloadScene();
        game.Step();
        var pilot = game.Autopilot!;

        // The losses come from the autopilot's own misjudgements (its slips), the same every time for a seed.
        Assert.True(game.StepUntil(() => game.GameManager.isDead, 60f), $"no loss from level {level} on in 60 s");
        // Taken on the step where the loss is seen, as the baseline for the delay, reload and
        // level checks below.
        var lostAt = Time.realtimeSinceStartup;
        var loads = SceneManager.LoadCount;
        var lostLevel = game.GameManager.CurrentLevel;
        // The pilot may win a few levels before it slips: a start at 12 may be lost anywhere from
        // 12 to 17. Later checks therefore use lostLevel, not level.
        Assert.InRange(lostLevel, level, level + 5);
        Assert.Equal((ProgressionStatus.Fail, "Level" + lostLevel), Events(game)[^1]);
        Assert.Equal(0, pilot.RestartClicks);

        Assert.True(game.StepUntil(() => game.Screens().GameOverPanel.activeSelf, 2f));
        // StepUntil stops at the first step with the panel showing, so this measures its delay: at
        // least half a second after the loss, less a millisecond for rounding. The unchanged load
        // count shows the panel opens in the same scene.
        Assert.True(Time.realtimeSinceStartup - lostAt >= 0.5f - 1e-3f);
        Assert.Equal(loads, SceneManager.LoadCount);

        // The click reloads the scene with score 0; the autopilot then drags on the home screen to start again.
        Assert.True(game.StepUntil(() => SceneManager.LoadCount > loads, 5f), "the restart control was not pressed");
        Assert.Equal(1, pilot.RestartClicks);
        Assert.Equal(0, game.GameManager.score);
        Assert.False(game.GameManager.isSecondChance);

        Assert.True(game.StepUntil(() => game.GameManager.isPlay, 5f), "no new run after the restart");
        Assert.False(game.GameManager.isDead);
        // A restart costs the score but not the level: the new run is on the level that was lost.
        Assert.Equal(lostLevel, game.GameManager.CurrentLevel);
        Assert.Equal((ProgressionStatus.Start, "Level" + lostLevel), Events(game)[^1]);
        Assert.Equal(["InGamePanel"], game.ShownPanels());
    }

    [Fact]
    public void LostRunWithAVideoReady_AutopilotTakesTheSecondChance_WatchesTheVideoThrough_AndPlaysOn()
    {
        using var game = new GameHarness(new HarnessOptions { AutopilotSeed = 1, LocalAds = SecondChanceFlowTests.QuickAds });
        game.Data.SetInt("CurrentLevel", 12, false);
        game.GameManager.ReloadScene();
        game.Step();
        var pilot = game.Autopilot!;
        // The video has to be ready before the run is lost, or the pilot would be left with the
        // restart, as in the test above.
        Assert.True(game.WaitFor(() => game.GameManager.admobManager.IsIncentivizedAdAvailable(), 1f));

        // A loss with 0 or 1 points does not end this wait. The click counts below, one continue
        // and no restart, show that none was restarted or continued on the way.
        Assert.True(game.StepUntil(() => game.GameManager.isDead && game.GameManager.score >= 2, 120f), "no loss with points in 120 s");
        var level = game.GameManager.CurrentLevel;
        var score = game.GameManager.score;

        Assert.True(game.StepUntil(() => RewardedVideoOverlay.Current is not null, 3f), "the continue button was not taken");
        Assert.Equal(1, pilot.ContinueClicks);
        Assert.Equal(0, pilot.RestartClicks);
        Assert.True(game.StepUntil(() => RewardedVideoOverlay.Current is null, 8f));
        // The reward is checked only after the closing callback has been logged and one more step
        // has run. Level and score must then be those of the loss, where a restart would have set
        // the score to 0.
        Assert.True(game.WaitFor(() => game.HasLogged("HandleRewardBasedVideoClosed"), 1f));
        game.Step();
        Assert.Equal(level, game.GameManager.CurrentLevel);
        Assert.Equal(score, game.GameManager.score);
        Assert.True(game.GameManager.isSecondChance);
        Assert.Equal(1, SecondChanceStats.rewarded);

        Assert.True(game.StepUntil(() => game.GameManager.isPlay, 5f), "no run after the video");
        Assert.Equal(score, game.GameManager.score);
    }

    /// <summary>
    /// Copies the events in the order they were reported, so [^1] is the newest and a list already
    /// taken does not grow while the game runs on.
    /// </summary>
    private static List<(ProgressionStatus, string)> Events(GameHarness game) => [.. game.Analytics.Events];
}
