using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// Times the local ads service's delays in the engine's real time, so a headless run (whose clock runs
/// faster than the wall's) sees the same delays as a window; due work goes to the service's own thread.
/// </summary>
/// <remarks>
/// Work may be scheduled from any thread; its delay counts from the next frame's update. While work waits,
/// a check rides the main-thread queue once a frame; with nothing waiting it costs nothing and leaves no
/// object in the scene.
/// </remarks>
internal sealed class LocalAdsClock
{
    private readonly object _gate = new();
    private readonly List<(float Delay, Action Work)> _incoming = [];
    private readonly List<(float Due, Action Work)> _waiting = [];
    private readonly NotificationThread _thread;
    private readonly Action _check;
    private bool _armed;

    public LocalAdsClock(NotificationThread thread)
    {
        _thread = thread;
        _check = Check;
    }

    public void Schedule(TimeSpan delay, Action work)
    {
        lock (_gate)
        {
            _incoming.Add(((float)Math.Max(0.0, delay.TotalSeconds), work));
            Arm();
        }
    }

    private void Arm()
    {
        if (!_armed)
        {
            _armed = true;
            MainThreadQueue.Enqueue(_check);
        }
    }

    // On the main thread, during a frame's update.
    private void Check()
    {
        var now = Time.unscaledTime;
        lock (_gate)
        {
            _armed = false;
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

            if (_waiting.Count > 0)
            {
                Arm();
            }
        }
    }
}
