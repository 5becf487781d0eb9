namespace Vantiro.Sdk;

/// <summary>How the local ads service behaves: its adapters, how long loads take, whether they fail, the video's length.</summary>
public sealed record LocalAdsSettings
{
    /// <summary>Every load ends with a failure, so the game's retries can be seen.</summary>
    public bool FailLoads { get; init; }

    /// <summary>Real time from a start-up request to its completion.</summary>
    public TimeSpan InitializeDelay { get; init; } = TimeSpan.FromMilliseconds(150);

    /// <summary>Real time from a load request to its outcome.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromMilliseconds(800);

    /// <summary>Real seconds of video before the reward is earned (the countdown starts here).</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>Real seconds the end card stays after the reward before the video closes itself.</summary>
    public float EndCardSeconds { get; init; } = 1f;

    /// <summary>The adapters the start-up reports, in order: one ready, one not, so both outcomes show.</summary>
    public IReadOnlyList<KeyValuePair<string, AdapterState>> Adapters { get; init; } =
    [
        new("LocalVideoNetwork", AdapterState.Ready),
        new("LocalPartnerNetwork", AdapterState.NotReady),
    ];
}
