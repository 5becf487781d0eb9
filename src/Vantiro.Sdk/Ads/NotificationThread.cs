using System.Diagnostics;

namespace Vantiro.Sdk;

/// <summary>
/// The local ads service's own thread: it runs posted work in order, each piece at or after its due time, so
/// the game hears from the service off its main thread as it would from a real one.
/// </summary>
internal sealed class NotificationThread : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(long Due, Action Work)> _pending = [];
    private readonly Thread _thread;
    private bool _stopping;

    public NotificationThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Whether the calling code runs on this thread.</summary>
    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>Runs <paramref name="work"/> on this thread after <paramref name="delay"/>; equal due times keep their order.</summary>
    public void Post(Action work, TimeSpan delay = default)
    {
        var due = Stopwatch.GetTimestamp() + (long)(Math.Max(0.0, delay.TotalSeconds) * Stopwatch.Frequency);
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }

            var i = _pending.Count;
            while (i > 0 && _pending[i - 1].Due > due)
            {
                i--;
            }

            _pending.Insert(i, (due, work));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Stops the thread; work not yet due is dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            _pending.Clear();
            Monitor.PulseAll(_gate);
        }

        if (!IsCurrent)
        {
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopping)
                    {
                        return;
                    }

                    if (_pending.Count > 0)
                    {
                        var wait = _pending[0].Due - Stopwatch.GetTimestamp();
                        if (wait <= 0)
                        {
                            break;
                        }

                        Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Min(wait / (double)Stopwatch.Frequency, 1.0)));
                    }
                    else
                    {
                        Monitor.Wait(_gate);
                    }
                }

                work = _pending[0].Work;
                _pending.RemoveAt(0);
            }

            try
            {
                work();
            }
            catch (Exception e)
            {
                // A listener's fault must not stop later notifications.
                Engine.Debug.LogException(e);
            }
        }
    }
}
