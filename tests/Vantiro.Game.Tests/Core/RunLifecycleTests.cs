/*
 * Plays whole runs through GameHarness and checks how a start, loss, win, restart, revive or
 * reload changes the manager's flags, the stored counters, the analytics events and the number of
 * videos shown. A test steps a fresh harness until the home screen is up, then usually starts a
 * run with DragOnce before it calls the manager directly. Reloads take effect only as later frames
 * run, so tests step after asking for one. They must then read game.GameManager again, because an
 * earlier reference still points at the manager of the replaced scene.
 */
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Core;

public sealed class RunLifecycleTests
{
    [Fact]
    public void DragOnHomeScreen_StartsExactlyOneRun()
    {
        using var game = new GameHarness();
        game.Step(2);

        game.DragOnce();

        var gm = game.GameManager;
        Assert.True(gm.isPlay);
        Assert.False(gm.isDead);
        Assert.Equal(1, gm.statsManager.GamesPlayedCount);
        Assert.Equal([(ProgressionStatus.Start, "Level1")], game.Analytics.Events);

        // The second drag falls inside the running game, so it must neither count a game nor send
        // a second Start event.
        game.DragOnce();
        game.Step(3);

        Assert.Equal(1, gm.statsManager.GamesPlayedCount);
        Assert.Single(game.Analytics.Events);
    }

    // Once wrapped to negative, a game count brought back the first-run home screen.
    [Fact]
    public void CountersAtTheirLargest_StayThereInsteadOfWrapping()
    {
        using var game = new GameHarness();
        // Both counters are stored at 2147483647 before Relaunch boots again on the same data
        // folder. One unchecked increment, at the launch or at the drag, would turn them into
        // -2147483648.
        game.Data.SetInt("gamesPlayedCount", int.MaxValue, false);
        game.Data.SetInt("ApplicationOpenedCount", int.MaxValue, true);
        game.Relaunch();
        game.Step(2);

        game.DragOnce();

        var stats = game.GameManager.statsManager;
        Assert.True(game.GameManager.isPlay);
        Assert.Equal(int.MaxValue, stats.GamesPlayedCount);
        Assert.Equal(int.MaxValue, stats.ApplicationOpenedCount);
    }

    // Where a drag starts no run, and the games counted by then.
    public static TheoryData<string, int> NoRunPlaces => new()
    {
        { "home screen hidden", 0 },
        { "after a loss", 1 },
    };

    [Theory]
    [MemberData(nameof(NoRunPlaces))]
    public void DragAwayFromTheHomeScreen_StartsNothing(string where, int gamesPlayed)
    {
        using var game = new GameHarness();
        game.Step(2);
        if (where == "after a loss")
        {
            game.DragOnce();
            game.GameManager.GameOver(false);
        }
        else
        {
            // Hiding the panel is enough to block a start, even though no run has been played and
            // the manager is otherwise fresh.
            game.GameManager.panelManager.HomePanel.SetActive(false);
        }

        // Taken after the set-up, because the loss case has already sent its own Start and Fail
        // events.
        var events = game.Analytics.Events.Count;

        game.DragOnce();

        Assert.False(game.GameManager.isPlay);
        Assert.Equal(gamesPlayed, game.GameManager.statsManager.GamesPlayedCount);
        Assert.Equal(events, game.Analytics.Events.Count);
    }

    [Fact]
    public void GameOver_CountsTheLossAndSendsFailForTheCurrentLevel()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        // Set before the drag, so that the run and its Fail event belong to Level3; a loss must
        // leave the level as it is.
        gm.CurrentLevel = 3;
        game.DragOnce();

        gm.GameOver(true);

        Assert.False(gm.isPlay);
        Assert.True(gm.isDead);
        Assert.Equal(3, gm.CurrentLevel);
        Assert.Equal(1, gm.dataManager.GetInt("consecutiveLostCount", 0));
        Assert.Equal((ProgressionStatus.Fail, "Level3"), game.Analytics.Events[^1]);

        // No guard of its own: a second call counts again.
        gm.GameOver(false);
        Assert.Equal(2, gm.dataManager.GetInt("consecutiveLostCount", 0));
    }

    [Fact]
    public void WinThenLevelCompleted_AdvancesTheLevelAndKeepsTheScore()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        gm.CurrentLevel = 4;
        // A streak of 3 makes the reset by Win visible. The default of -1 in the later read tells
        // a stored 0 from a missing key.
        gm.dataManager.SetInt("consecutiveLostCount", 3);
        game.DragOnce();
        gm.score = 23;

        gm.Win();
        Assert.False(gm.isPlay);
        Assert.False(gm.isDead);
        Assert.Equal(0, gm.dataManager.GetInt("consecutiveLostCount", -1));

        gm.LevelCompletedClose();
        gm.ReloadScene();
        game.Step(2);

        Assert.Equal((ProgressionStatus.Complete, "Level4"), game.Analytics.Events[^1]);
        // A different instance proves that the scene was rebuilt, so the level 5 and score 23
        // below were carried over and not just left in the old object.
        Assert.NotSame(gm, game.GameManager);
        Assert.Equal(5, game.GameManager.CurrentLevel);
        Assert.Equal(23, game.GameManager.score);
        Assert.False(game.GameManager.isPlay);
    }

    [Fact]
    public void NewSceneCopy_StartsInTheHomeStateAndTakesANewRun()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        game.GameManager.GameOver(false);

        game.GameManager.ReloadScene();
        game.Step(2);
        var gm = game.GameManager;
        Assert.False(gm.isPlay);
        Assert.False(gm.isDead);
        Assert.Equal(0f, gm.lastScoreHeight);

        game.DragOnce();
        Assert.True(gm.isPlay);
        // The count is 2 because it outlives the scene: one game before the reload and one after
        // it.
        Assert.Equal(2, gm.statsManager.GamesPlayedCount);
    }

    [Fact]
    public void RestartAfterALoss_StartsANewGameAtTheSameLevel()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        gm.CurrentLevel = 6;
        game.DragOnce();
        gm.score = 31;
        // Set by hand, so that the restart has a mark to clear; a mark left standing would ask for
        // a video after the reload.
        gm.isSecondChance = true;
        gm.GameOver(false);

        gm.RestartGame();
        game.Step(2);

        var fresh = game.GameManager;
        Assert.NotSame(gm, fresh);
        Assert.Equal(0, fresh.score);
        Assert.Equal(6, fresh.CurrentLevel);
        Assert.False(fresh.isSecondChance);
        Assert.False(fresh.isDead);
        // This is the third frame after RestartGame, the one in which a revive would show its
        // video, so a zero here means that none was asked for.
        game.Step();
        Assert.Equal(0, VideoRequests(game));
    }

    [Fact]
    public void Revive_ReloadsAndAsksForTheRewardedVideoOnTheFirstFrame()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        gm.CurrentLevel = 2;
        game.DragOnce();
        gm.score = 12;
        gm.GameOver(false);

        gm.ReviveGame();
        game.Step(); // the reload happens at the end of this frame
        Assert.Equal(0, VideoRequests(game));

        // The first frame asks the ads manager, which hands the showing on to the next frame's update.
        game.Step();
        Assert.Equal(0, VideoRequests(game));
        game.Step();
        Assert.Equal(1, VideoRequests(game));
        var revived = game.GameManager;
        Assert.NotSame(gm, revived);
        Assert.Equal(12, revived.score);
        Assert.Equal(2, revived.CurrentLevel);
        Assert.True(revived.isSecondChance);
        Assert.False(revived.isDead);

        // Ten more frames show that the request is made once per loaded scene and not on each
        // frame.
        game.Step(10);
        Assert.Equal(1, VideoRequests(game));
    }

    [Fact]
    public void SecondChanceMark_AsksAgainAtTheNextLevelUntilARestart()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        game.GameManager.GameOver(false);
        game.GameManager.ReviveGame();
        // Three frames are needed: one to reload, one to ask and one to show.
        game.Step(3);
        Assert.Equal(1, VideoRequests(game));

        // Watched to the end; a new video is loaded 10 s after the close.
        game.Ads.Video.RaiseRewarded();
        game.Ads.Video.RaiseClosed();
        // At 120 frames a second this runs 1224 frames, just past the 10 s wait, so a video is
        // ready again.
        game.StepSeconds(10.2f);

        var gm = game.GameManager;
        game.DragOnce();
        gm.Win();
        gm.LevelCompletedClose();
        gm.ReloadScene();
        game.Step(3);
        // The win kept the second-chance mark, so the next scene asked once more; the restart
        // below drops it and the count stays at 2.
        Assert.Equal(2, VideoRequests(game));

        game.GameManager.RestartGame();
        game.Step(3);
        Assert.Equal(2, VideoRequests(game));
    }

    [Fact]
    public void ScoreAndGems_ReachTheScreensWhenWritten()
    {
        using var game = new GameHarness();
        game.Step();
        var gm = game.GameManager;
        var label = new GameObject("GemCountText").AddComponent<UIText>();
        gm.panelManager.gemCountText = label;

        // No frame is stepped after this, so the setter itself must write both the label and the
        // store.
        gm.GemCount = 35;

        Assert.Equal("<sprite=0>x35", label.text);
        Assert.Equal(35, gm.dataManager.GetInt("GemCount", 0));
    }

    // The harness's ads service always has a video loaded, so each request of the ads manager shows one.
    private static int VideoRequests(GameHarness game) => game.Ads.Video.ShowCount;
}
