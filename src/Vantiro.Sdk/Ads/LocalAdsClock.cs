using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// Times the local ads service's delays in the engine's real time, so a headless run (whose clock runs
/// faster than the wall's) sees the same delays as a window; due work goes to the service's own thread.
/// </summary>
/// <remarks>Work may be scheduled from any thread; its delay counts from the next frame's update.</remarks>
internal sealed class LocalAdsClock : Behaviour
{
    private readonly List<(float Delay, Action Work)> _incoming = [];
    private readonly List<(float Due, Action Work)> _waiting = [];
    private NotificationThread _thread = null!;

    /// <summary>Makes the clock on an object of its own that outlives scene loads; call on the main thread.</summary>
    public static LocalAdsClock Create(NotificationThread thread)
    {
        var go = new GameObject("LocalAdsClock");
        GameObject.DontDestroyOnLoad(go);
        var clock = go.AddComponent<LocalAdsClock>();
        clock._thread = thread;
        return clock;
    }

    public void Schedule(TimeSpan delay, Action work)
    {
        lock (_incoming)
        {
            _incoming.Add(((float)Math.Max(0.0, delay.TotalSeconds), work));
        }
    }

    public override void Update()
    {
        var now = Time.unscaledTime;
        lock (_incoming)
        {
            foreach (var (delay, work) in _incoming)
            {
                var due = now + delay;
                var i = _waiting.Count;
                while (i > 0 && _waiting[i - 1].Due > due)
                {
                    i--;
                }

                _waiting.Insert(i, (due, work));
            }

            _incoming.Clear();
        }

        var n = 0;
        while (n < _waiting.Count && _waiting[n].Due <= now)
        {
            _thread.Post(_waiting[n].Work);
            n++;
        }

        if (n > 0)
        {
            _waiting.RemoveRange(0, n);
        }
    }
}
