/*
 * Follows the rewarded video from start-up to the next request, with fakes for the ad SDK and the
 * social service. The tests raise the video's events by hand and then step the game, because the
 * manager acts on them in a later frame and not inside the event. A close after a reward continues
 * the run, while a close without one reloads the scene. After a close or a failed load a new video
 * is asked for 10 s of game time later, and that wait outlives a reload.
 */
using Vantiro.Engine;
using Vantiro.Game.Tests.Sound;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Services;

public sealed class AdmobManagerTests
{
    [Fact]
    public void BeforeStartUpFinishes_NoVideoIsOfferedAndPlayDoesNothing_ThenTheAdaptersAreLoggedAndOneVideoAsked()
    {
        using var game = new GameHarness();
        // Holds start-up open, so the test can look at the time before the SDK reports back.
        game.Ads.CompleteInitializationAtOnce = false;
        game.Step(2);
        var ads = game.GameManager.admobManager;

        Assert.True(game.Ads.IsInitializationPending);
        Assert.Null(ads.rewardBasedVideo);
        Assert.False(ads.IsIncentivizedAdAvailable());
        // Even a loaded video must not be offered while start-up is pending, because
        // rewardBasedVideo is still null.
        game.Ads.Video.SetLoaded(true);
        ads.PlayIncentivizedAd();
        game.Step(3);
        Assert.Equal(0, game.Ads.Video.ShowCount);
        Assert.False(ads.IsIncentivizedAdAvailable());
        // Unloaded again, so the availability checked at the end comes from the manager's own
        // request.
        game.Ads.Video.SetLoaded(false);

        var mark = game.Log.Count;
        game.Ads.CompleteInitialization();

        // No frame is stepped after completion, so the logging and the first request happen within
        // that call.
        Assert.Equal(["Adapter: FakeReadyNetwork is initialized.", "Adapter: FakeSleepyNetwork not ready."], game.LogSince(mark));
        Assert.Same(game.Ads.Video, ads.rewardBasedVideo);
        var load = Assert.Single(game.Ads.Video.Loads);
        Assert.Equal(BuildSettings.RewardedAdUnitId, load.AdUnitId);
        // The literal pins the value as well, since comparing with the constant alone would let
        // both change together.
        Assert.Equal("vantiro-rewarded-continue", load.AdUnitId);
        Assert.Empty(load.Request.Keywords);
        Assert.True(ads.IsIncentivizedAdAvailable());
    }

    [Fact]
    public void StartUp_RunsOncePerApplicationStart_AfterTheStartUpHook_AndSkipsReloadedScenes()
    {
        using var game = new GameHarness();
        var hookSeen = false;
        // Runs inside Initialize and notes isFirstOpen at that moment, which shows what had
        // already happened before the SDK was started.
        game.Ads.OnInitialize = () => hookSeen = game.GameManager.isFirstOpen;
        game.Step(2);
        for (var i = 0; i < 2; i++)
        {
            game.GameManager.ReloadScene();
            game.Step(2);
        }

        Assert.True(hookSeen);
        Assert.Equal(1, game.Ads.InitializeCount);
        Assert.Single(game.Ads.Video.Loads);
    }

    [Fact]
    public void StartUpRunAgain_LeavesEachListenerRegisteredOnce()
    {
        using var game = new GameHarness();
        game.Step(2);
        var ads = game.GameManager.admobManager;

        ads.StartAdsService();
        ads.StartAdsService();

        // One start by the game and two by hand; the listener counts must not grow with them.
        Assert.Equal(3, game.Ads.InitializeCount);
        Assert.Equal((1, 1, 1), game.Ads.Video.ListenerCounts);
    }

    [Fact]
    public void RewardThenClose_ContinuesTheRun_PlaysBuyHalfASecondAfterTheReward_AndAsksAgain10sAfterTheClose()
    {
        using var s = new SoundGame();
        var game = s.Game;
        game.Step(2);
        var gm = game.GameManager;
        // Level, score and second chance are set to values a restart would disturb, so the checks
        // after the close can tell a continued run from a new one.
        gm.CurrentLevel = 3;
        gm.score = 12;
        gm.isSecondChance = true;
        var ads = gm.admobManager;
        ads.PlayIncentivizedAd();
        game.Step(2);
        Assert.Equal(1, game.Ads.Video.ShowCount);

        game.Ads.Video.RaiseRewarded();
        Assert.True(game.HasLogged("HandleRewardBasedVideoRewarded"));
        // The handler logs at once, but the flag changes only in the next frame.
        Assert.False(ads.isRewardedVideoWatched);
        game.Step();
        Assert.True(ads.isRewardedVideoWatched);
        var rewardedAt = Time.time;

        Assert.True(game.StepUntil(() => s.Device.Of("buy").Count > 0, 2f));
        // Frames last 1/120 s, so the sound may come up to one and a half frames, 0.0125 s, after
        // the half second. The small allowance below absorbs float error.
        Assert.InRange(Time.time - rewardedAt, 0.5f - 1e-4f, 0.5f + (1.5f / 120f));
        Assert.Equal(0.25f, s.Device.Of("buy")[0].Volume, 3);

        game.Ads.Video.RaiseClosed();
        game.Step();
        var closedAt = Time.time;
        // The close uses up the reward, so a later close can't continue a run on the same one.
        Assert.False(ads.isRewardedVideoWatched);
        Assert.True(game.HasLogged("HandleRewardBasedVideoClosed"));
        // The same manager object means the scene was not reloaded.
        Assert.Same(gm, game.GameManager);
        Assert.Equal(12, gm.score);
        Assert.True(gm.isSecondChance);

        Assert.True(game.StepUntil(() => game.Ads.Video.Loads.Count == 2, 11f));
        Assert.Equal(closedAt + AdmobManager.RequestDelay, game.Ads.Video.Loads[1].GameTime, 0.02f);
        Assert.Same(gm, game.GameManager);
    }

    [Fact]
    public void CloseWithoutReward_RestartsFromScore0_AndStillAsksAgain10sAfterTheClose()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        gm.CurrentLevel = 4;
        game.DragOnce();
        gm.score = 40;
        gm.GameOver(false);
        gm.ReviveGame();
        game.Step(3);
        Assert.Equal(1, game.Ads.Video.ShowCount);

        game.Ads.Video.RaiseClosed();
        game.Step();
        var closedAt = Time.time;
        // The close is handled in the first frame, and the reload it asks for needs this further
        // one.
        game.Step();

        var fresh = game.GameManager;
        Assert.NotSame(gm, fresh);
        Assert.Equal(0, fresh.score);
        // The level outlives the restart; the score and the second chance don't.
        Assert.Equal(4, fresh.CurrentLevel);
        Assert.False(fresh.isSecondChance);
        Assert.True(game.StepUntil(() => game.Ads.Video.Loads.Count == 2, 11f));
        Assert.Equal(closedAt + AdmobManager.RequestDelay, game.Ads.Video.Loads[1].GameTime, 0.02f);
    }

    [Fact]
    public void FailedLoads_AreTriedAgainEvery10s_WithoutLimit_AndAReloadDoesNotCancelAPendingTry()
    {
        using var game = new GameHarness();
        game.Ads.Video.LoadOutcome = FakeLoadOutcome.Failed;
        game.Step(2);

        // A reload half-way through the first wait.
        game.StepSeconds(5f);
        game.GameManager.ReloadScene();
        game.Step();
        // The first request and three waits of 10 s make four loads, so 31 s is enough although a
        // reload falls within the first wait.
        Assert.True(game.StepUntil(() => game.Ads.Video.Loads.Count == 4, 31f));

        var loads = game.Ads.Video.Loads;
        for (var i = 1; i < loads.Count; i++)
        {
            // One frame of hand-over on top of the 10 s.
            Assert.InRange(loads[i].GameTime - loads[i - 1].GameTime, 10f, 10f + (1.5f / 120f));
        }

        Assert.False(game.GameManager.admobManager.IsIncentivizedAdAvailable());
    }

    [Fact]
    public void AtTimeScaleHalf_TheRetryWaits20sOfRealTime()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.GameManager.remoteConfigs.rc_ts = 0.5f;
        // The new time scale takes effect only with the next scene.
        game.GameManager.ReloadScene();
        game.Step(2);
        Assert.Equal(0.5f, Time.timeScale);

        game.Ads.Video.RaiseFailedToLoad();
        game.Step();
        var failedAt = Time.unscaledTime;
        // At half speed 10 s of game time last 20 s. After 19.9 s there is still only the first
        // load, and 0.2 s more passes the mark.
        game.StepSeconds(19.9f);
        Assert.Single(game.Ads.Video.Loads);
        game.StepSeconds(0.2f);

        Assert.Equal(2, game.Ads.Video.Loads.Count);
        Assert.Equal(failedAt + 20f, game.Ads.Video.Loads[1].RealTime, 0.02f);
    }

    [Fact]
    public void NotificationsFromAnotherThread_ChangeNothingUntilTheNextFrame()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        gm.score = 9;
        var ads = gm.admobManager;
        ads.PlayIncentivizedAd();
        game.Step(2);
        var loads = game.Ads.Video.Loads.Count;

        var sdk = new Thread(() =>
        {
            game.Ads.Video.RaiseRewarded();
            game.Ads.Video.RaiseClosed();
            game.Ads.Video.RaiseFailedToLoad();
        });
        sdk.Start();
        // Joining ensures that all three events have been raised before the checks, so whatever is
        // still undone is waiting for a frame.
        sdk.Join();

        // The reward is logged on the calling thread, while the close logs nothing until the game
        // handles it.
        Assert.True(game.HasLogged("HandleRewardBasedVideoRewarded"));
        Assert.False(game.HasLogged("HandleRewardBasedVideoClosed"));
        Assert.False(ads.isRewardedVideoWatched);

        // Next frame: the reward, then the close that finds it earned, so the run goes on.
        game.Step();
        Assert.True(game.HasLogged("HandleRewardBasedVideoClosed"));
        Assert.False(ads.isRewardedVideoWatched);
        game.Step();
        Assert.Same(gm, game.GameManager);
        Assert.Equal(9, gm.score);
        // The close and the failed load each start a wait of their own, so two more requests
        // arrive.
        Assert.True(game.StepUntil(() => game.Ads.Video.Loads.Count == loads + 2, 11f));
    }

    /// <summary>
    /// A service that has already started is only activated; otherwise Initialize comes first and
    /// ActivateApp follows its completion.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "Initialize", "ActivateApp" })]
    [InlineData(true, true, new[] { "ActivateApp" })]
    [InlineData(false, false, new[] { "Initialize" })] // activated once the service says it has started
    public void Init_ActivatesTheSocialService(bool alreadyStarted, bool startsAtOnce, string[] calls)
    {
        using var game = new GameHarness();
        var social = new FakeSocial { IsInitialized = alreadyStarted, CompleteInitializationAtOnce = startsAtOnce };
        // Replaced before Init is called, so the fake records the calls from the first one on.
        GameServices.Social = social;

        game.GameManager.admobManager.Init();

        Assert.Equal(calls, social.Calls);
        if (!startsAtOnce)
        {
            social.CompleteInitialization();
            Assert.Equal(["Initialize", "ActivateApp"], social.Calls);
        }
    }

    [Fact]
    public void Init_ReusesOneStartUpCallback()
    {
        using var game = new GameHarness();
        var social = new FakeSocial { CompleteInitializationAtOnce = false };
        GameServices.Social = social;
        var ads = game.GameManager.admobManager;

        ads.Init();
        ads.Init();

        Assert.Equal(2, social.Callbacks.Count);
        // Both calls must pass the same delegate object, not an equal new one.
        Assert.Same(social.Callbacks[0], social.Callbacks[1]);
    }
}
