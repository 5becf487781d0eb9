using System.Collections;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// The one component that talks to the ads service: it starts the service, keeps one rewarded video loaded,
/// says whether one is ready, shows it when the game asks, and on its close lets the continued run go on
/// (reward earned) or restarts the game. At start-up it also activates the social service.
/// </summary>
/// <remarks>
/// The first one outlives scene loads; later copies remove themselves. The service may notify on a thread of
/// its own: the handlers only hand their work to the service's main-thread executor (the reward also logs at
/// once), so every state change, sound, reload and delayed request happens on the main thread. The delayed
/// requests are routines of this surviving object, so a reload does not stop them.
/// Video: none (before start-up) → loading → loaded → shown → closed → 10 s later loading again; a failed
/// load is tried again 10 s later, without limit.
/// </remarks>
public sealed class AdmobManager : Behaviour
{
    /// <summary>Seconds of game time from a failed load or a close to the next request.</summary>
    public const float RequestDelay = 10f;

    private const string RewardSound = "buy";
    private const float RewardSoundDelay = 0.5f;
    private const float RewardSoundVolume = 0.25f;

    public static AdmobManager? instance;

    /// <summary>The service's shared rewarded-video object; set once start-up has finished (possibly on the service's thread).</summary>
    public volatile IRewardedVideo? rewardBasedVideo;

    /// <summary>True from the reward until the close of that video has been handled.</summary>
    public bool isRewardedVideoWatched;

    /// <summary>The rewarded placement asked for; a build setting.</summary>
    public string rewardedAdUnitId = BuildSettings.RewardedAdUnitId;

    // Made once: the social callback is reused, and the handlers hand over without allocating.
    private readonly Action _socialInitialized;
    private readonly Action<AdsInitializationStatus> _adsInitialized;
    private readonly Action _showIfLoaded;
    private readonly Action _giveReward;
    private readonly Action _retryAfterFailure;
    private readonly Action _afterClose;

    public AdmobManager()
    {
        _socialInitialized = ActivateSocial;
        _adsInitialized = OnAdsInitialized;
        _showIfLoaded = ShowIfLoaded;
        _giveReward = GiveReward;
        _retryAfterFailure = () => StartCoroutine(RequestRewardedWithDelay(RequestDelay));
        _afterClose = AfterClose;
    }

    public override void Awake()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Destroy(gameObject);
            return;
        }

        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Only in the application's first scene: the service starts once per application run.</summary>
    public override void Start()
    {
        if (instance == this && GameManager.Current is { isFirstOpen: true })
        {
            StartAdsService();
        }
    }

    /// <summary>Activates the social service, starting it first when it has not started yet.</summary>
    public void Init()
    {
        var social = GameServices.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
        }
        else
        {
            social.Initialize(_socialInitialized);
        }
    }

    /// <summary>Whether a rewarded video is loaded and ready to show. Never waits.</summary>
    public bool IsIncentivizedAdAvailable() => rewardBasedVideo is { } video && video.IsLoaded();

    /// <summary>Shows the loaded video during the next frame's update (even when called there); without one, nothing happens.</summary>
    public void PlayIncentivizedAd() => GameServices.Ads.ExecuteInUpdate(_showIfLoaded);

    /// <summary>Marks the reward as earned and plays the reward sound half a second later.</summary>
    public void GiveReward()
    {
        isRewardedVideoWatched = true;
        SecondChanceStats.rewarded++;
        GameManager.Current!.soundManager.PlaySoundWithDelay(RewardSoundDelay, RewardSound, RewardSoundVolume);
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        GameServices.Ads.ExecuteInUpdate(_retryAfterFailure);

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward args)
    {
        Debug.Log("HandleRewardBasedVideoRewarded");
        GameServices.Ads.ExecuteInUpdate(_giveReward);
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) =>
        GameServices.Ads.ExecuteInUpdate(_afterClose);

    /// <summary>Starts the ads service: logs the adapters, takes the shared video, listens to it once, asks for a video.</summary>
    internal void StartAdsService() => GameServices.Ads.Initialize(_adsInitialized);

    // Runs where the service calls it back, which may be its own thread.
    private void OnAdsInitialized(AdsInitializationStatus status)
    {
        foreach (var (name, state) in status.AdapterStatusMap)
        {
            Debug.Log(state == AdapterState.NotReady ? "Adapter: " + name + " not ready." : "Adapter: " + name + " is initialized.");
        }

        var video = GameServices.Ads.RewardedVideo;
        rewardBasedVideo = video;

        // Removed first, so a second start-up cannot register a listener twice.
        video.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        video.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        video.OnAdClosed -= HandleRewardBasedVideoClosed;
        video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.OnAdRewarded += HandleRewardBasedVideoRewarded;
        video.OnAdClosed += HandleRewardBasedVideoClosed;
        RequestRewardBasedVideo();
    }

    private void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(new AdRequest(), rewardedAdUnitId);

    private IEnumerator RequestRewardedWithDelay(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        RequestRewardBasedVideo();
    }

    private void ShowIfLoaded()
    {
        if (rewardBasedVideo is { } video && video.IsLoaded())
        {
            video.Show();
        }
    }

    private void AfterClose()
    {
        Debug.Log("HandleRewardBasedVideoClosed");
        StartCoroutine(RequestRewardedWithDelay(RequestDelay));
        if (!isRewardedVideoWatched)
        {
            GameManager.Current!.RestartGame();
            return;
        }

        isRewardedVideoWatched = false;
    }

    private void ActivateSocial() => GameServices.Social.ActivateApp();
}
