using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Counters of the runs since the process started (or since <see cref="Reset"/>), for the run summary.</summary>
public static class RunStats
{
    /// <summary>Runs begun: scene copies in which play started.</summary>
    public static int runsStarted;

    /// <summary>Runs lost to a trap or the water.</summary>
    public static int runsLost;

    /// <summary>Levels won (final ring scored).</summary>
    public static int levelsWon;

    /// <summary>Rings scored, by landing, by rocket flight and by rocket pickups.</summary>
    public static int ringsScored;

    public static void Reset()
    {
        runsStarted = 0;
        runsLost = 0;
        levelsWon = 0;
        ringsScored = 0;
    }

    /// <summary>Adds the game's figures: level, score, high score, gems and the four counters.</summary>
    public static void Fill(IDictionary<string, object> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var gm = GameManager.Current;
        if (gm is not null && !gm.IsDestroyed && gm.dataManager is not null)
        {
            stats["level"] = gm.CurrentLevel;
            stats["score"] = gm.score;
            stats["gems"] = gm.GemCount;
            if (gm.statsManager is not null)
            {
                stats["highScore"] = gm.statsManager.HighScore;
            }
        }

        stats["runsStarted"] = runsStarted;
        stats["runsLost"] = runsLost;
        stats["levelsWon"] = levelsWon;
        stats["ringsScored"] = ringsScored;
    }
}
