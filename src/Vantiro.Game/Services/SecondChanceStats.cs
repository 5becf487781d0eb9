namespace Vantiro.Game;

/// <summary>Second chances since the process started (or since <see cref="Reset"/>), for the run summary.</summary>
public static class SecondChanceStats
{
    /// <summary>Game-over screens that offered the continue button.</summary>
    public static int offered;

    /// <summary>Continue buttons taken (revives).</summary>
    public static int taken;

    /// <summary>Rewards earned by watching the video to its end.</summary>
    public static int rewarded;

    public static void Reset()
    {
        offered = 0;
        taken = 0;
        rewarded = 0;
    }

    /// <summary>Adds <c>secondChances</c> with its three counts.</summary>
    public static void Fill(IDictionary<string, object> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        stats["secondChances"] = new Dictionary<string, int>
        {
            ["offered"] = offered,
            ["taken"] = taken,
            ["rewarded"] = rewarded,
        };
    }
}
