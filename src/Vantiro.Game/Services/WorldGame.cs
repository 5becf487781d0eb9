namespace Vantiro.Game;

/// <summary>One game as the world boards count it: from a run started at score 0 to the end of that score.</summary>
public sealed class WorldGame
{
    /// <summary>"normal", or "daily" for the day's tower.</summary>
    public required string Kind { get; init; }

    /// <summary>The day of a daily game (yyyy-mm-dd); null otherwise.</summary>
    public string? DailyDate { get; init; }

    public int Seed { get; init; }

    public int StartLevel { get; init; }

    public int StartFrame { get; init; }

    /// <summary>The session taken for this game, once its answer came.</summary>
    public string? Session { get; set; }

    public int Score { get; set; }

    public int Level { get; set; }

    /// <summary>The frame the game ended; 0 while it is open.</summary>
    public int EndFrame { get; set; }
}

/// <summary>A session answer as the game took it: the frame, and the game seconds (sum of frame times) played by then.</summary>
public readonly record struct WorldSessionMark(string Session, string Stamp, int Frame, double GameSecondsBefore);
