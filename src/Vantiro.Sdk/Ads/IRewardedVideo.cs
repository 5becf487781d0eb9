namespace Vantiro.Sdk;

/// <summary>The shared rewarded-video object: load one video, show it, hear how it ended.</summary>
/// <remarks>
/// Call the methods on the main thread. The notifications may come on a thread of the service's own; for one
/// video, <see cref="OnAdRewarded"/> always comes before <see cref="OnAdClosed"/>.
/// </remarks>
public interface IRewardedVideo
{
    /// <summary>A load ended without a video.</summary>
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The viewer has earned the reward of the video being shown.</summary>
    event EventHandler<AdReward>? OnAdRewarded;

    /// <summary>The video being shown has been closed.</summary>
    event EventHandler? OnAdClosed;

    /// <summary>Starts loading a video for <paramref name="adUnitId"/>; it ends loaded or with <see cref="OnAdFailedToLoad"/>.</summary>
    void LoadAd(AdRequest request, string adUnitId);

    /// <summary>Whether a loaded video waits to be shown.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded video full-screen; without one, nothing happens and no notification follows.</summary>
    void Show();

    /// <summary>Whether a video is on screen now (the game holds its own input while it is).</summary>
    bool IsShowing { get; }

    /// <summary>Closes the video on screen as its close control does (early: no reward); nothing when none is.</summary>
    void Close();
}
