namespace Vantiro.Engine;

/// <summary>
/// One thread that does the game's file writes (the store, the game service's records, the analytics lines), so
/// the frame never waits on the disk. The frame hands over a finished snapshot of the bytes and how to write
/// them; what piles up while the disk is slow is coalesced: a newer whole-file content replaces an older one not
/// yet written, and lines to append are joined into one write.
/// </summary>
/// <remarks>
/// Writes run in the order their files were first handed over. A write reports its own failures (the callback
/// catches what it expects); anything else it throws is logged and the writer goes on. <see cref="Flush"/> waits
/// for everything handed over so far: the game calls it on every way out.
/// </remarks>
public sealed class BackgroundWriter : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Job> _pending = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();
    private readonly Thread _thread;
    private bool _writing;
    private bool _disposed;

    public BackgroundWriter()
    {
        _thread = new Thread(Work) { IsBackground = true, Name = "Saves" };
        _thread.Start();
    }

    /// <summary>Writes done so far (a coalesced batch counts once).</summary>
    public long Writes { get; private set; }

    /// <summary>Hand-overs that a later one for the same file made unnecessary.</summary>
    public long Coalesced { get; private set; }

    /// <summary>Whether nothing is waiting or being written.</summary>
    public bool Idle
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count == 0 && !_writing;
            }
        }
    }

    /// <summary>Hands over the whole new content of <paramref name="key"/> (a file); <paramref name="write"/> writes it on the writer's thread.</summary>
    /// <remarks>Content handed over earlier for the same key and not yet written is dropped: only the newest counts.</remarks>
    public void Replace(string key, byte[] content, Action<byte[]> write) => HandOver(key, content, write, append: false);

    /// <summary>Hands over bytes to add to <paramref name="key"/> (a file) after those handed over before.</summary>
    /// <remarks>Bytes waiting for the same key are joined, and <paramref name="write"/> gets them all at once.</remarks>
    public void Append(string key, byte[] content, Action<byte[]> write) => HandOver(key, content, write, append: true);

    /// <summary>Waits until everything handed over so far is written, or <paramref name="limit"/> has passed.</summary>
    /// <returns>True when nothing is left to write.</returns>
    public bool Flush(TimeSpan limit)
    {
        var until = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_gate)
        {
            while (_pending.Count > 0 || _writing)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || _disposed)
                {
                    return false;
                }

                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }

            return true;
        }
    }

    /// <summary>Stops the thread once what is waiting has been written (up to a few seconds).</summary>
    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void HandOver(string key, byte[] content, Action<byte[]> write, bool append)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(write);
        lock (_gate)
        {
            if (_disposed)
            {
                // After the end, a write can only be done here and now.
                Run(write, content);
                return;
            }

            if (_pending.TryGetValue(key, out var job))
            {
                Coalesced++;
                job.Content = append ? [.. job.Content, .. content] : content;
                job.Write = write;
                return;
            }

            _pending[key] = new Job { Content = content, Write = write };
            _order.Enqueue(key);
            Monitor.PulseAll(_gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_order.Count == 0)
                {
                    if (_disposed)
                    {
                        return;
                    }

                    Monitor.Wait(_gate);
                }

                var key = _order.Dequeue();
                job = _pending[key];
                _pending.Remove(key);
                _writing = true;
            }

            Run(job.Write, job.Content);
            lock (_gate)
            {
                _writing = false;
                Writes++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static void Run(Action<byte[]> write, byte[] content)
    {
        try
        {
            write(content);
        }
        catch (Exception e)
        {
            Debug.LogError("Saves: a write failed: " + e);
        }
    }

    private sealed class Job
    {
        public required byte[] Content { get; set; }

        public required Action<byte[]> Write { get; set; }
    }
}
