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

    /// <summary>Back to services that do nothing, as at the start of a process.</summary>
    public static void Reset() => Analytics = NullAnalytics.Instance;
}
