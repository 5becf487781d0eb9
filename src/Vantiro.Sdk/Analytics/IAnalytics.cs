namespace Vantiro.Sdk;

/// <summary>
/// The analytics service with its remote configuration: progression events go out, key-to-text tuning
/// values come in.
/// </summary>
/// <remarks>
/// All members are called on the main thread. <see cref="RemoteConfigUpdated"/> is raised on the main
/// thread, between frames, each time a configuration has been received; it may come more than once,
/// late, or never.
/// </remarks>
public interface IAnalytics
{
    /// <summary>Raised each time a remote configuration has been received.</summary>
    event Action? RemoteConfigUpdated;

    /// <summary>Starts the service; a configuration, if any, is fetched in the background.</summary>
    void Initialize();

    /// <summary>The text of <paramref name="key"/> in the last configuration received, or <paramref name="defaultValue"/>.</summary>
    string GetRemoteConfigValue(string key, string defaultValue);

    /// <summary>Reports that <paramref name="progression"/> (such as "Level3") has reached <paramref name="status"/>.</summary>
    void ProgressionEvent(ProgressionStatus status, string progression);
}
