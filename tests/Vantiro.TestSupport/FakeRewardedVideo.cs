using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>The fake service's video: it records loads and shows, and raises its notifications when the test says.</summary>
/// <remarks>The notifications are raised on the calling thread; call them from another thread to play a real service.</remarks>
public sealed class FakeRewardedVideo : IRewardedVideo
{
    private readonly List<FakeLoadRequest> _loads = [];
    private volatile bool _loaded;

    /// <inheritdoc/>
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <inheritdoc/>
    public event EventHandler<AdReward>? OnAdRewarded;

    /// <inheritdoc/>
    public event EventHandler? OnAdClosed;

    /// <summary>How each load ends.</summary>
    public FakeLoadOutcome LoadOutcome { get; set; } = FakeLoadOutcome.Loaded;

    /// <summary>The loads asked for, oldest first.</summary>
    public IReadOnlyList<FakeLoadRequest> Loads
    {
        get
        {
            lock (_loads)
            {
                return _loads.ToArray();
            }
        }
    }

    /// <summary>Videos shown so far.</summary>
    public int ShowCount { get; private set; }

    /// <summary>Listeners on each notification now: failed to load, rewarded, closed.</summary>
    public (int FailedToLoad, int Rewarded, int Closed) ListenerCounts =>
        (Count(OnAdFailedToLoad), Count(OnAdRewarded), Count(OnAdClosed));

    /// <inheritdoc/>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_loads)
        {
            _loads.Add(new FakeLoadRequest(request, adUnitId, Time.time, Time.unscaledTime, Time.frameCount));
        }

        switch (LoadOutcome)
        {
            case FakeLoadOutcome.Loaded:
                _loaded = true;
                break;
            case FakeLoadOutcome.Failed:
                RaiseFailedToLoad();
                break;
        }
    }

    /// <inheritdoc/>
    public bool IsLoaded() => _loaded;

    /// <summary>Never: the fake shows nothing; a test raises how the video ended.</summary>
    public bool IsShowing => false;

    public void Close()
    {
    }

    /// <inheritdoc/>
    public void Show()
    {
        if (!_loaded)
        {
            return;
        }

        _loaded = false;
        ShowCount++;
    }

    /// <summary>Makes a video loaded (or not) now.</summary>
    public void SetLoaded(bool loaded) => _loaded = loaded;

    /// <summary>Raises the failed-to-load notification.</summary>
    public void RaiseFailedToLoad() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill (fake)."));

    /// <summary>Raises the rewarded notification.</summary>
    public void RaiseRewarded() => OnAdRewarded?.Invoke(this, new AdReward("fake", 1));

    /// <summary>Raises the closed notification.</summary>
    public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
