using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>No ads service: start-up never completes and no video ever loads, so no second chance is offered.</summary>
/// <remarks>Handed-over work still runs on the main thread, as the game relies on that executor for its own steps.</remarks>
public sealed class NullAds : IAds
{
    /// <summary>The one instance.</summary>
    public static NullAds Instance { get; } = new();

    private NullAds()
    {
    }

    /// <inheritdoc/>
    public IRewardedVideo RewardedVideo { get; } = new NoVideo();

    /// <inheritdoc/>
    /// <remarks>Never calls back.</remarks>
    public void Initialize(Action<AdsInitializationStatus> onInitialized)
    {
    }

    /// <inheritdoc/>
    public void ExecuteInUpdate(Action action) => MainThreadQueue.Enqueue(action);

    private sealed class NoVideo : IRewardedVideo
    {
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad
        {
            add { }
            remove { }
        }

        public event EventHandler<AdReward>? OnAdRewarded
        {
            add { }
            remove { }
        }

        public event EventHandler? OnAdClosed
        {
            add { }
            remove { }
        }

        public void LoadAd(AdRequest request, string adUnitId)
        {
        }

        public bool IsShowing => false;

        public void Close()
        {
        }

        public bool IsLoaded() => false;

        public void Show()
        {
        }
    }
}
