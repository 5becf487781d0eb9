using System.Collections.Concurrent;

namespace Vantiro.Sdk;

/// <summary>
/// The local ads service's own thread: it runs posted work in order, so the game hears from the service off
/// its main thread, as it would from a real one.
/// </summary>
internal sealed class NotificationThread : IDisposable
{
    private readonly BlockingCollection<Action> _pending = [];
    private readonly Thread _thread;

    public NotificationThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="work"/> on this thread after the work posted before it.</summary>
    public void Post(Action work)
    {
        try
        {
            _pending.Add(work);
        }
        catch (InvalidOperationException)
        {
            // Stopped: the application is ending and nobody listens any more.
        }
    }

    /// <summary>Stops the thread once the work posted so far has run.</summary>
    public void Dispose()
    {
        _pending.CompleteAdding();
        if (Thread.CurrentThread != _thread)
        {
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private void Run()
    {
        foreach (var work in _pending.GetConsumingEnumerable())
        {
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
