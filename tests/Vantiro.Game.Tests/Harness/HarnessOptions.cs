namespace Vantiro.Game.Tests;

/// <summary>How a <see cref="GameHarness"/> boots the game.</summary>
public sealed record HarnessOptions
{
    /// <summary>Seed of the shared random generator.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Real seconds per frame of the headless backend.</summary>
    public double FrameStep { get; init; } = 1.0 / 120.0;

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1620;

    /// <summary>Write <c>player.log</c> into the harness's data folder.</summary>
    public bool WriteLogFile { get; init; }

    /// <summary>Use the desktop analytics service over the data folder instead of <see cref="Vantiro.Sdk.FakeAnalytics"/>.</summary>
    public bool DesktopAnalytics { get; init; }

    /// <summary>With <see cref="DesktopAnalytics"/>: the configuration file named as on the command line.</summary>
    public string? RemoteConfigFile { get; init; }

    /// <summary>When set, the local ads service with these settings instead of <see cref="Vantiro.Sdk.FakeAds"/>.</summary>
    public Vantiro.Sdk.LocalAdsSettings? LocalAds { get; init; }

    /// <summary>
    /// When set, the autopilot plays from the first frame of every launch (<see cref="Autopilot.Attach"/> with this
    /// seed for its slips); it drives the pointer, so leave the harness's own drags alone then.
    /// </summary>
    public int? AutopilotSeed { get; init; }

    /// <summary>Losing the window's focus pauses a run, as in a desktop window.</summary>
    public bool PauseOnFocusLoss { get; init; }

    /// <summary>
    /// Use the local game service over the data folder and the rate dialog and toast drawn on the canvas,
    /// instead of <see cref="Vantiro.Sdk.FakeGameService"/>, <see cref="Vantiro.Sdk.FakeRateDialog"/> and
    /// <see cref="Vantiro.Sdk.FakeToast"/>. Links always go to a <see cref="Vantiro.Sdk.FakeUrlOpener"/>.
    /// </summary>
    public bool LocalServices { get; init; }

    /// <summary>The game-service settings (back-end and identifiers).</summary>
    public StatsSettings Stats { get; init; } = new();

    /// <summary>The time server; null gives each launch a <see cref="Vantiro.Sdk.FakeNetworkTime"/> with no network time.</summary>
    public Vantiro.Sdk.INetworkTimeSource? NetworkTime { get; init; }

    /// <summary>The world leaderboard server; null plays with local boards only.</summary>
    public Vantiro.Sdk.WorldService? World { get; init; }

    /// <summary>A name to register under on <see cref="World"/> without the prompt.</summary>
    public string? PlayerName { get; init; }
}
