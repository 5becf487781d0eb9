using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Statistics counters and leaderboards. (Skeleton: the spine work gives the counters; leaderboards come later.)</summary>
public sealed class StatsManager : Behaviour
{
    public int ApplicationOpenedCount { get; set; }

    public int GamesPlayedCount { get; set; }

    public int HighScore { get; set; }

    public void Init()
    {
    }

    public void ReportScore(int value, LeaderBoardType type)
    {
    }

    public void ShowLeaderBoards()
    {
    }
}
