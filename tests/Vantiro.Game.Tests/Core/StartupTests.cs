/*
 * Checks what happens once per launch and what happens once per scene. The harness constructor
 * loads the first scene, Relaunch quits and boots again on the same data folder, and ReloadScene
 * only swaps the scene within a launch. The start-up hook and launch count belong to the launch,
 * the game manager to the scene. Log and service call lists are cleared at a launch but not at a
 * reload, so after a reload they cover both scenes.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Core;

public sealed class StartupTests
{
    [Fact]
    public void FirstLaunch_RunsTheStartUpHookOnceInOrder()
    {
        using var game = new GameHarness();
        game.Step(2);

        // The count also guards the order check below: IndexOf gives -1 for a missing line, which
        // would pass as "earlier".
        Assert.Equal(1, game.LogMessages.Count(m => m == "RuntimeMethodLoad: After first Scene loaded"));
        Assert.True(game.GameManager.isFirstOpen);
        Assert.Equal(1, game.GameManager.statsManager.ApplicationOpenedCount);
        Assert.Equal(["Social.Initialize", "Social.ActivateApp", "Analytics.Initialize", "GameService.Connect"], game.ServiceCalls);

        // The rate check runs at the scene's start, after the start-up hook; a first start never asks.
        var log = game.LogMessages.ToList();
        Assert.True(log.IndexOf("RuntimeMethodLoad: After first Scene loaded") < log.IndexOf("TryOpeningRatePopup: 1--1"));
        Assert.Empty(game.RateDialog.Shown);
        Assert.Equal(1, game.Analytics.ListenerCount);
    }

    [Fact]
    public void Relaunch_CountsTheLaunchAndStartsANewGameAtTheStoredLevel()
    {
        using var game = new GameHarness();
        game.Step();
        var gm = game.GameManager;
        // Three stored values with different fates: the level survives a new launch, while the
        // score and the mark are reset.
        gm.CurrentLevel = 7;
        gm.score = 55;
        gm.isSecondChance = true;

        game.Relaunch();
        game.Step(3); // long enough for a handed-over request to show a video

        gm = game.GameManager;
        Assert.Equal(2, gm.statsManager.ApplicationOpenedCount);
        Assert.Equal(0, gm.score);
        Assert.False(gm.isSecondChance);
        // The mark is cleared in the store itself, where booleans are kept as text.
        Assert.Equal("False", PlayerPrefs.GetString("isSecondChance"));
        Assert.Equal(7, gm.CurrentLevel);
        Assert.True(game.HasLogged("RuntimeMethodLoad: After first Scene loaded"));
        // A video was ready, so the zero below means that none was asked for, not that none could
        // be shown.
        Assert.True(game.Ads.Video.IsLoaded());
        Assert.Equal(0, game.Ads.Video.ShowCount);
    }

    [Fact]
    public void ReloadedScene_IsNoFirstOpenAndRunsNoStartUpStepsAgain()
    {
        using var game = new GameHarness();
        game.Step();
        var first = game.GameManager;

        first.ReloadScene();
        game.Step(2);

        var second = game.GameManager;
        Assert.NotSame(first, second);
        // The old manager is really gone, not just replaced as the current one.
        Assert.True(first.IsDestroyed);
        Assert.False(second.isFirstOpen);
        Assert.Equal(1, second.statsManager.ApplicationOpenedCount);
        // One line for two scenes: the reloaded scene skips the rate check.
        Assert.Single(game.LogMessages, m => m.StartsWith("TryOpeningRatePopup: ", StringComparison.Ordinal));
        Assert.Single(game.GameService.Calls, c => c == "Connect");
        Assert.Equal(1, game.Analytics.InitializeCount);
    }

    [Fact]
    public void SceneStart_SetsTheTimeScaleToTheRemoteValue()
    {
        using var game = new GameHarness();
        game.Step();
        Assert.Equal(1f, Time.timeScale);

        // Set through the old scene's manager but read by the new scene, so the remote values have
        // to outlast the reload.
        game.GameManager.remoteConfigs.rc_ts = 0.5f;
        game.GameManager.ReloadScene();
        game.Step(2);

        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void Awake_SetsTheFrameRateAndSwitchesVSyncOff()
    {
        using var game = new GameHarness();

        // No frame is stepped: the constructor has already loaded the scene, and Awake ran with
        // it.
        Assert.Equal(120, Application.targetFrameRate);
        Assert.Equal(0, Application.vSyncCount);
    }

    [Fact]
    public void SecondGameManagerInOneScene_DestroysItsOwnObject()
    {
        using var game = new GameHarness();
        game.Step();
        var live = game.GameManager;

        var extra = new GameObject("GameManager (extra)");
        extra.AddComponent<GameManager>();
        game.Step();

        Assert.Same(live, GameManager.Current);
        // The newcomer gives way, and its whole object goes with it, not only the component.
        Assert.True(extra.IsDestroyed);
    }

    [Fact]
    public void KeptObjects_SurviveReloadsOnceEach()
    {
        using var game = new GameHarness();
        game.Step();
        var ads = game.GameManager.admobManager;
        var holder = GameObject.FindWithTag("DontDestroy");

        // Several reloads, because a copy added by each would show up as four objects at the end.
        for (var i = 0; i < 3; i++)
        {
            game.GameManager.ReloadScene();
            game.Step(2);
        }

        Assert.Same(ads, game.GameManager.admobManager);
        Assert.False(ads.IsDestroyed);
        Assert.Single(GameObject.FindGameObjectsWithTag("DontDestroy"));
        // It must be the same object as before, since one that was destroyed and built anew would
        // also pass the count.
        Assert.Same(holder, GameObject.FindWithTag("DontDestroy"));
        Assert.Single(GameObject.FindObjectsOfType<AdmobManager>());
    }

    private static int ServiceCallCount(GameHarness game, string call) => game.ServiceCalls.Count(c => c == call);
}
