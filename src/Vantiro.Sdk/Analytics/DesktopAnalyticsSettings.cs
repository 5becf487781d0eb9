using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>Where the desktop analytics service keeps its events and finds its remote configuration.</summary>
public sealed record DesktopAnalyticsSettings
{
    /// <summary>The shortest time between two looks at the configuration file.</summary>
    public static readonly TimeSpan MinimumPollInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>The game's data folder: the events file lives here, and the default configuration file.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>A configuration file named on the command line; when set, the data folder's file is not read.</summary>
    public string? RemoteConfigFile { get; init; }

    /// <summary>Name of the JSON-lines file of progression events in the data folder.</summary>
    public string EventsFileName { get; init; } = "analytics.jsonl";

    /// <summary>Name of the configuration file looked for in the data folder.</summary>
    public string DataFolderRemoteConfigName { get; init; } = "remote-config.json";

    /// <summary>
    /// How often the configuration file is looked at for changes; raised to <see cref="MinimumPollInterval"/>
    /// when shorter. Zero or <see cref="Timeout.InfiniteTimeSpan"/> turns watching off (the file is then read
    /// only when the service starts and on <see cref="DesktopAnalytics.PollNow"/>).
    /// </summary>
    public TimeSpan PollInterval { get; init; } = MinimumPollInterval;

    /// <summary>Files larger than this are refused rather than read.</summary>
    public long MaxRemoteConfigBytes { get; init; } = 1 << 20;

    /// <summary>The clock the event times come from.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The configuration file in use: the named one, else the one in the data folder.</summary>
    public string RemoteConfigPath => RemoteConfigFile is { Length: > 0 } file
        ? Path.GetFullPath(file)
        : Path.Combine(DataDirectory, DataFolderRemoteConfigName);

    /// <summary>The events file.</summary>
    public string EventsPath => Path.Combine(DataDirectory, EventsFileName);

    /// <summary>Where the event lines are written; null writes them on the calling (main) thread.</summary>
    public BackgroundWriter? Writer { get; init; }
}
