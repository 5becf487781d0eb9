namespace Vantiro.Desktop;

/// <summary>
/// How long the frames took, in 0.1 ms bins up to 2 s (longer ones share the last bin; the longest is kept
/// exactly): the median, the 99th percentile, the longest (and which it was), and how many went over 16.7 and 50 ms.
/// </summary>
/// <remarks>Adding a frame costs an increment, nothing allocated, so it can watch every frame of a long run.</remarks>
internal sealed class FrameTimeHistogram
{
    private const double BinMilliseconds = 0.1;
    private const int Bins = 20000;

    private readonly int[] _counts = new int[Bins + 1];
    private long _frames;
    private long _over16;
    private long _over50;
    private double _max;
    private long _maxAt;

    public long Frames => _frames;

    public void Add(double milliseconds)
    {
        var bin = milliseconds <= 0 ? 0 : milliseconds >= Bins * BinMilliseconds ? Bins : (int)(milliseconds / BinMilliseconds);
        _counts[bin]++;
        _frames++;
        if (milliseconds > 16.7)
        {
            _over16++;
        }

        if (milliseconds > 50)
        {
            _over50++;
        }

        if (milliseconds > _max)
        {
            _max = milliseconds;
            // The first frame is not added here: the n-th added is the game's frame n + 1.
            _maxAt = _frames + 1;
        }
    }

    /// <summary>The time below which a share <paramref name="q"/> of the frames fell (the upper edge of its bin, the longest frame at most).</summary>
    public double Quantile(double q)
    {
        if (_frames == 0)
        {
            return 0;
        }

        var rank = (long)Math.Ceiling(q * _frames);
        long seen = 0;
        for (var i = 0; i <= Bins; i++)
        {
            seen += _counts[i];
            if (seen >= Math.Max(rank, 1))
            {
                return Math.Min((i + 1) * BinMilliseconds, _max);
            }
        }

        return _max;
    }

    /// <summary>The figures for the run summary.</summary>
    public Dictionary<string, object> Summary() => new()
    {
        ["frames"] = _frames,
        ["medianMs"] = Math.Round(Quantile(0.5), 1),
        ["p99Ms"] = Math.Round(Quantile(0.99), 1),
        ["maxMs"] = Math.Round(_max, 1),
        ["maxAtFrame"] = _maxAt,
        ["over16_7ms"] = _over16,
        ["over50ms"] = _over50,
    };
}
