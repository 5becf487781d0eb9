using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The ads service of the desktop game, a local stand-in: it starts with a fixed list of adapters, loads a
/// video after a short delay (or fails every load, when set so), and shows it as a full-screen clip drawn by
/// the UI canvas over the game.
/// </summary>
/// <remarks>
/// Start-up completions and the video notifications come on a thread of the service's own, as a real
/// service's may; <see cref="ExecuteInUpdate"/> hands work to the engine's main-thread queue. Its delays count
/// the engine's real time.
/// </remarks>
public sealed class LocalAds : IAds, IDisposable
{
    private readonly LocalAdsSettings _settings;
    private readonly NotificationThread _thread;
    private readonly LocalRewardedVideo _video;
    private readonly LocalAdsClock _clock;

    public LocalAds(LocalAdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _thread = new NotificationThread("Ads notifications");
        _clock = new LocalAdsClock(_thread);
        _video = new LocalRewardedVideo(settings, _thread, this);
    }

    /// <inheritdoc/>
    public IRewardedVideo RewardedVideo => _video;

    /// <inheritdoc/>
    /// <remarks>Calls back on the service's thread after <see cref="LocalAdsSettings.InitializeDelay"/>.</remarks>
    public void Initialize(Action<AdsInitializationStatus> onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        var status = new AdsInitializationStatus(_settings.Adapters);
        _clock.Schedule(_settings.InitializeDelay, () => onInitialized(status));
    }

    /// <inheritdoc/>
    public void ExecuteInUpdate(Action action) => MainThreadQueue.Enqueue(action);

    /// <summary>Stops the service's thread.</summary>
    public void Dispose() => _thread.Dispose();

    /// <summary>Runs <paramref name="work"/> on the service's thread once <paramref name="delay"/> of real time has passed.</summary>
    internal void After(TimeSpan delay, Action work) => _clock.Schedule(delay, work);
}
