using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The network time without waiting: a blocking source (the time server) is asked on a worker thread of its own,
/// one query at a time, and a sound answer is handed to the frame through the main-thread queue with the
/// monotonic clock's reading when it came. "Now" is that answer plus the monotonic time since; before the first
/// answer it is no network time. A failed query keeps the last answer; the next query after a failure waits a
/// minute (asked for or not), so an offline game asks at most once a minute.
/// </summary>
/// <remarks><see cref="GetNetworkTime"/>, <see cref="Refresh"/> and <see cref="TakeArrival"/> belong to the main thread.</remarks>
public sealed class BackgroundNetworkTime : INetworkTimeSource, IDisposable
{
    /// <summary>The wait after a failed query before the next one.</summary>
    public static readonly TimeSpan DefaultRetryAfterFailure = TimeSpan.FromMinutes(1);

    private readonly INetworkTimeSource _server;
    private readonly TimeSpan _retryAfterFailure;
    private readonly Action<Action> _handOver;
    private readonly object _gate = new();
    private readonly Thread _worker;

    // Under _gate: a query asked for or running, the monotonic time of the last failure (0: none since the last answer).
    private bool _queryWanted;
    private bool _querying;
    private long _failedAt;
    private bool _disposed;

    // Main thread only.
    private DateTime _answer = DateTime.MinValue;
    private long _answeredAt;
    private bool _arrived;

    /// <summary>Starts the worker and its first query.</summary>
    /// <param name="server">Asked on the worker only; may block (a lookup, a receive time-out).</param>
    /// <param name="retryAfterFailure">The wait after a failed query; <see cref="DefaultRetryAfterFailure"/> when null.</param>
    /// <param name="handOver">How the worker's result reaches the main thread; <see cref="MainThreadQueue.Enqueue"/> when null.</param>
    public BackgroundNetworkTime(INetworkTimeSource server, TimeSpan? retryAfterFailure = null, Action<Action>? handOver = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        _server = server;
        _retryAfterFailure = retryAfterFailure ?? DefaultRetryAfterFailure;
        _handOver = handOver ?? MainThreadQueue.Enqueue;
        _worker = new Thread(Work) { IsBackground = true, Name = "Network time" };
        _queryWanted = true;
        _worker.Start();
    }

    /// <summary>Queries made so far (finished or not), for tests and figures.</summary>
    public int Queries { get; private set; }

    /// <inheritdoc/>
    public DateTime GetNetworkTime() =>
        _answer == DateTime.MinValue ? DateTime.MinValue : _answer + System.Diagnostics.Stopwatch.GetElapsedTime(_answeredAt);

    /// <inheritdoc/>
    /// <remarks>Ignored while a query runs, and within the wait after a failure (the worker asks again at its end).</remarks>
    public void Refresh()
    {
        lock (_gate)
        {
            if (_disposed || _queryWanted || _querying || _failedAt != 0)
            {
                return;
            }

            _queryWanted = true;
            Monitor.Pulse(_gate);
        }
    }

    /// <inheritdoc/>
    public bool TakeArrival()
    {
        var arrived = _arrived;
        _arrived = false;
        return arrived;
    }

    /// <summary>Stops the worker after its current query (whose answer is then dropped).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Monitor.Pulse(_gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_disposed && !_queryWanted)
                {
                    if (_failedAt == 0)
                    {
                        Monitor.Wait(_gate);
                        continue;
                    }

                    var left = _retryAfterFailure - System.Diagnostics.Stopwatch.GetElapsedTime(_failedAt);
                    if (left <= TimeSpan.Zero)
                    {
                        _queryWanted = true;
                    }
                    else
                    {
                        Monitor.Wait(_gate, left);
                    }
                }

                if (_disposed)
                {
                    return;
                }

                _queryWanted = false;
                _querying = true;
                Queries++;
            }

            DateTime answer;
            try
            {
                answer = _server.GetNetworkTime();
            }
            catch (Exception e)
            {
                // The server's client logs and answers its failures; anything else must not end the worker.
                Debug.LogError("Network time: " + e.GetType().Name + ": " + e.Message);
                answer = DateTime.MinValue;
            }

            var at = System.Diagnostics.Stopwatch.GetTimestamp();
            lock (_gate)
            {
                _querying = false;
                _failedAt = answer == DateTime.MinValue ? at : 0;
                if (_disposed)
                {
                    return;
                }
            }

            if (answer != DateTime.MinValue)
            {
                _handOver(() => Deliver(answer, at));
            }
        }
    }

    private void Deliver(DateTime answer, long at)
    {
        _answer = answer;
        _answeredAt = at;
        _arrived = true;
    }
}
