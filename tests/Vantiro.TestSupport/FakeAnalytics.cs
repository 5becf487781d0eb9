using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>
/// A scriptable analytics service for tests: it records what the game sends and delivers a remote
/// configuration only when told to.
/// </summary>
public sealed class FakeAnalytics : IAnalytics
{
    private readonly List<(ProgressionStatus Status, string Progression)> _events = [];
    private Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public event Action? RemoteConfigUpdated;

    /// <summary>Times <see cref="Initialize"/> has been called.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Runs inside every <see cref="Initialize"/> call (tests use it to see call order).</summary>
    public Action? OnInitialize { get; set; }

    /// <summary>The progression events sent so far, oldest first.</summary>
    public IReadOnlyList<(ProgressionStatus Status, string Progression)> Events => _events;

    /// <summary>Listeners of <see cref="RemoteConfigUpdated"/> now.</summary>
    public int ListenerCount => RemoteConfigUpdated?.GetInvocationList().Length ?? 0;

    /// <inheritdoc/>
    public void Initialize()
    {
        InitializeCount++;
        OnInitialize?.Invoke();
    }

    /// <inheritdoc/>
    /// <remarks>A key delivered with a null text answers null, as a service holding an empty entry would.</remarks>
    public string GetRemoteConfigValue(string key, string defaultValue) =>
        _values.TryGetValue(key, out var text) ? text! : defaultValue;

    /// <inheritdoc/>
    public void ProgressionEvent(ProgressionStatus status, string progression) => _events.Add((status, progression));

    /// <summary>Replaces the configuration with <paramref name="values"/> and raises the update now.</summary>
    /// <remarks>Call it between frames: that is where a real service's delivery lands.</remarks>
    public void Deliver(IReadOnlyDictionary<string, string?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _values = new Dictionary<string, string?>(values, StringComparer.Ordinal);
        RemoteConfigUpdated?.Invoke();
    }

    /// <summary>Replaces the configuration with the given pairs and raises the update now.</summary>
    public void Deliver(params (string Key, string? Text)[] values)
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, text) in values)
        {
            map[key] = text;
        }

        Deliver(map);
    }

    /// <summary>Forgets the recorded events.</summary>
    public void ClearEvents() => _events.Clear();
}
