namespace Vantiro.Sdk;

/// <summary>
/// The rewarded-video ads service: it starts up, keeps one shared rewarded-video object, and hands work to the
/// main thread.
/// </summary>
/// <remarks>
/// <see cref="Initialize"/> may call back on any thread. <see cref="ExecuteInUpdate"/> may be called from any
/// thread; what it is given runs on the main thread during the next frame's update, in the order handed over.
/// </remarks>
public interface IAds
{
    /// <summary>The one shared rewarded-video object; use it once <see cref="Initialize"/> has called back.</summary>
    IRewardedVideo RewardedVideo { get; }

    /// <summary>Starts the service; <paramref name="onInitialized"/> receives each adapter's state, in the service's order.</summary>
    void Initialize(Action<AdsInitializationStatus> onInitialized);

    /// <summary>Hands <paramref name="action"/> to the main thread; it runs during the next frame's update.</summary>
    void ExecuteInUpdate(Action action);
}
