using System.Collections.Concurrent;

namespace Vantiro.Engine;

/// <summary>
/// Actions handed over from other threads, run on the main thread in the order given,
/// during the next frame's update.
/// </summary>
/// <remarks><see cref="Enqueue"/> may be called from any thread; the actions run on the main thread only.</remarks>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    /// <summary>Hands <paramref name="action"/> to the main thread.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Pending.Enqueue(action);
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public static int Count => Pending.Count;

    /// <summary>Runs the actions queued before this call; later ones wait for the next frame.</summary>
    internal static void RunPending(Action<Exception> onException)
    {
        var count = Pending.Count;
        for (var i = 0; i < count && Pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                onException(e);
            }
        }
    }

    internal static void Clear() => Pending.Clear();
}
