using System.Text;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// Stands between the game and its analytics service when a game is recorded or replayed. Recording, each
/// remote configuration is kept (the values of the given keys) at the frame it is delivered; replaying, the
/// real service is never asked: the kept configurations are delivered at the frames they came, and progression
/// events go nowhere.
/// </summary>
public sealed class ReplayAnalytics : IAnalytics
{
    private readonly IAnalytics? _inner;
    private readonly string[] _keys;
    private Dictionary<string, string> _replayed = new(StringComparer.Ordinal);

    private ReplayAnalytics(IAnalytics? inner, IEnumerable<string> keys)
    {
        _inner = inner;
        _keys = [.. keys];
        if (inner is not null)
        {
            inner.RemoteConfigUpdated += OnInnerUpdated;
        }
        else
        {
            ReplayPlayer.FrameStarted += OnReplayFrame;
        }
    }

    public event Action? RemoteConfigUpdated;

    /// <summary>Wraps the live service and records what it delivers.</summary>
    public static ReplayAnalytics Recording(IAnalytics inner, IEnumerable<string> keys) => new(inner, keys);

    /// <summary>Delivers what a recording kept, in place of any service.</summary>
    public static ReplayAnalytics Replaying(IEnumerable<string> keys) => new(null, keys);

    public void Initialize() => _inner?.Initialize();

    public string GetRemoteConfigValue(string key, string defaultValue)
    {
        if (_inner is not null)
        {
            return _inner.GetRemoteConfigValue(key, defaultValue);
        }

        return key is not null && _replayed.TryGetValue(key, out var text) ? text : defaultValue;
    }

    public void ProgressionEvent(ProgressionStatus status, string progression) => _inner?.ProgressionEvent(status, progression);

    private void OnInnerUpdated()
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            foreach (var key in _keys)
            {
                const string absent = "\u0000absent";
                var value = _inner!.GetRemoteConfigValue(key, absent);
                var present = !string.Equals(value, absent, StringComparison.Ordinal);
                w.Write(present);
                if (present)
                {
                    w.Write(value);
                }
            }
        }

        Replay.Record(ReplayEventKind.RemoteConfig, buffer.ToArray());
        RemoteConfigUpdated?.Invoke();
    }

    private void OnReplayFrame()
    {
        while (Replay.TryTake(ReplayEventKind.RemoteConfig, out var payload))
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                using var r = new BinaryReader(new MemoryStream(payload), ReplayText.Strict);
                foreach (var key in _keys)
                {
                    if (r.ReadBoolean())
                    {
                        values[key] = r.ReadString();
                    }
                }
            }
            catch (Exception e) when (ReplayText.IsDamage(e))
            {
                Replay.Damaged("an unreadable remote configuration");
                return;
            }

            // Delivered where the live service delivers: among the main thread's handed-over work.
            MainThreadQueue.Enqueue(() =>
            {
                _replayed = values;
                RemoteConfigUpdated?.Invoke();
            });
        }
    }
}
