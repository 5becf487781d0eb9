namespace Vantiro.Engine;

/// <summary>The outside deliveries a recording keeps, each at the frame it reached the game.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>Remote tuning values delivered to the game.</summary>
    RemoteConfig = 1,

    /// <summary>An answer of the network time source.</summary>
    NetworkTime = 2,

    /// <summary>A notification of the rewarded-video service run on the main thread.</summary>
    Ads = 3,

    /// <summary>A reading of the device's own clock.</summary>
    DeviceTime = 4,

    /// <summary>An answer of the world leaderboard server (without the player's token).</summary>
    World = 5,
}
