using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// The outside services as the game reaches them. <see cref="GameBoot.Register"/> fills it for a run;
/// tests put fakes here.
/// </summary>
public static class GameServices
{
    /// <summary>Analytics and the remote configuration; until set, a service that never answers.</summary>
    public static IAnalytics Analytics { get; set; } = NullAnalytics.Instance;

    /// <summary>The rewarded-video ads service and its main-thread executor; until set, one with no videos.</summary>
    public static IAds Ads { get; set; } = NullAds.Instance;

    /// <summary>The social service; until set, one that never starts.</summary>
    public static ISocial Social { get; set; } = NullSocial.Instance;
    /// <summary>The time server; until set, one that never answers. Every network time the game uses comes through it.</summary>
    public static INetworkTimeSource NetworkTime { get; set; } = NullNetworkTime.Instance;

    /// <summary>Back to services that do nothing, as at the start of a process.</summary>
    public static void Reset()
    {
        Analytics = NullAnalytics.Instance;
        Ads = NullAds.Instance;
        Social = NullSocial.Instance;
        NetworkTime = NullNetworkTime.Instance;
    }
}
