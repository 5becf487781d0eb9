/*
 * Carries one video from load to close: LoadAd schedules FinishLoad on the service's thread, which
 * sets the loaded flag or raises the failure. Show spends that flag on an overlay, whose callbacks
 * come back through Rewarded and Closed.
 */
namespace Vantiro.Sdk;

/// <summary>The local service's one rewarded-video object.</summary>
internal sealed class LocalRewardedVideo(LocalAdsSettings settings, NotificationThread thread, LocalAds service) : IRewardedVideo
{
    private static readonly AdReward Reward = new("continue", 1);

    /// <summary>
    /// Volatile because FinishLoad sets it on the service's thread while other threads read it. It
    /// is a flag, not a count: two loads finished before one Show give one video.
    /// </summary>
    private volatile bool _loaded;
    private RewardedVideoOverlay? _shown;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<AdReward>? OnAdRewarded;

    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        service.After(settings.LoadDelay, () => FinishLoad(adUnitId));
    }

    public bool IsLoaded() => _loaded;

    public bool IsShowing => _shown is { IsClosed: false, IsDestroyed: false };

    public void Close()
    {
        if (IsShowing)
        {
            _shown!.Close();
        }
    }

    public void Show()
    {
        if (!_loaded || _shown is { IsClosed: false })
        {
            return;
        }

        // Spent here, so another Show needs a new LoadAd to finish first.
        _loaded = false;
        _shown = RewardedVideoOverlay.Open(settings.VideoSeconds, settings.EndCardSeconds, Rewarded, Closed);
    }

    // On the service's thread.
    private void FinishLoad(string adUnitId)
    {
        if (settings.FailLoads)
        {
            Engine.Debug.Log("Local ads: no video for " + adUnitId + " (loads are set to fail).");
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill: loads are set to fail."));
            return;
        }

        _loaded = true;
    }

    /// <summary>
    /// Posting leaves the overlay's thread; the queue runs in order, so the reward is heard before
    /// the close.
    /// </summary>
    private void Rewarded() => thread.Post(() => OnAdRewarded?.Invoke(this, Reward));

    private void Closed() => thread.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}
