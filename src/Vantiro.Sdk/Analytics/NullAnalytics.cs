namespace Vantiro.Sdk;

/// <summary>No analytics service: events go nowhere and no configuration ever arrives, as when offline.</summary>
public sealed class NullAnalytics : IAnalytics
{
    /// <summary>The one instance.</summary>
    public static NullAnalytics Instance { get; } = new();

    private NullAnalytics()
    {
    }

    /// <inheritdoc/>
    /// <remarks>Never raised.</remarks>
    public event Action? RemoteConfigUpdated
    {
        add { }
        remove { }
    }

    /// <inheritdoc/>
    public void Initialize()
    {
    }

    /// <inheritdoc/>
    public string GetRemoteConfigValue(string key, string defaultValue) => defaultValue;

    /// <inheritdoc/>
    public void ProgressionEvent(ProgressionStatus status, string progression)
    {
    }
}
