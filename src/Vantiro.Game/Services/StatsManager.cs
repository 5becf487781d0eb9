using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The statistics counters kept in the store (application starts, runs started, best score) and the door to
/// the leaderboards.
/// </summary>
public sealed class StatsManager : Behaviour
{
    private const string HighScoreKey = "highScore";
    private const string GamesPlayedCountKey = "gamesPlayedCount";
    private const string ApplicationOpenedCountKey = "ApplicationOpenedCount";

    /// <summary>Application starts; raised by one at each start.</summary>
    public int ApplicationOpenedCount
    {
        get => Store.GetInt(ApplicationOpenedCountKey, 0);
        set => Store.SetInt(ApplicationOpenedCountKey, value, false);
    }

    /// <summary>Runs started; raised by one when a drag starts a run.</summary>
    public int GamesPlayedCount
    {
        get => Store.GetInt(GamesPlayedCountKey, 0);
        set => Store.SetInt(GamesPlayedCountKey, value, false);
    }

    /// <summary>The best score; a write is reported to the best-score leaderboard.</summary>
    public int HighScore
    {
        get => Store.GetInt(HighScoreKey, 0);
        set
        {
            Store.SetInt(HighScoreKey, value, false);
            ReportScore(value, LeaderBoardType.Endless);
        }
    }

    private static DataManager Store =>
        GameManager.Current?.dataManager ?? throw new InvalidOperationException("No live game manager to reach the store through.");

    // Init, ReportScore and ShowLeaderBoards stay empty until the leaderboard work completes them.
    public void Init() => ServiceCalls.Record("StatsManager.Init");

    public void ReportScore(int value, LeaderBoardType type)
    {
    }

    public void ShowLeaderBoards()
    {
    }
}
