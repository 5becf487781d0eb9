using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>Where the local game service keeps its records and how its sign-in ends.</summary>
public sealed record LocalGameServiceSettings
{
    /// <summary>The game's data folder: the records file lives here.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The game's leaderboards and achievements.</summary>
    public required GameServiceCatalog Catalog { get; init; }

    /// <summary>Name of the records file in the data folder.</summary>
    public string FileName { get; init; } = "game-service.json";

    /// <summary>How every sign-in ends; anything but success leaves the player signed out.</summary>
    public ConnectionResult SignInResult { get; init; } = ConnectionResult.Success;

    /// <summary>Scores kept per leaderboard.</summary>
    public int MaxEntries { get; init; } = 5;

    /// <summary>The clock the dates of scores and unlocks come from.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where the records are written; null writes them on the calling (main) thread.</summary>
    public BackgroundWriter? Writer { get; init; }

    /// <summary>The records file.</summary>
    public string FilePath => Path.Combine(DataDirectory, FileName);
}
