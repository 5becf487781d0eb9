using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The statistics counters kept in the store (application starts, runs started, best score) and the game's
/// one door to the game service, whose operations it forwards to the back-end the settings name.
/// </summary>
public sealed class StatsManager : Behaviour
{
    public const int BRONZE_MEDAL_THRESHOLD = 5;
    public const int SILVER_MEDAL_THRESHOLD = 10;
    public const int GOLD_MEDAL_THRESHOLD = 20;

    private const string HighScoreKey = "highScore";
    private const string GamesPlayedCountKey = "gamesPlayedCount";
    private const string ApplicationOpenedCountKey = "ApplicationOpenedCount";

    public AndroidStatsManager androidStatsManager = null!;
    public IOSStatsManager iosStatsManager = null!;

    /// <summary>The back-end operations go to; set from the settings when the scene is built.</summary>
    public StatsBackEnd backEnd;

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

    /// <summary>
    /// Keeps <paramref name="score"/> as the best score when it beats it, without a report: the board gets each
    /// game's score once, when the run is lost (<see cref="ReportGameScore"/>), not every step of one climb.
    /// </summary>
    public void RaiseBest(int score)
    {
        if (score > HighScore)
        {
            Store.SetInt(HighScoreKey, score, false);
        }
    }

    /// <summary>Posts the score a game reached to the best-score board, once, as the run is lost.</summary>
    public void ReportGameScore(int score)
    {
        if (score > 0)
        {
            ReportScore(score, LeaderBoardType.Endless);
        }
    }

    private static DataManager Store =>
        GameManager.Current?.dataManager ?? throw new InvalidOperationException("No live game manager to reach the store through.");

    private IStatsBackEnd Active => backEnd == StatsBackEnd.Percent ? iosStatsManager : androidStatsManager;

    /// <summary>The medal one run's <paramref name="score"/> earns: only the highest reached counts.</summary>
    public static Medal MedalFor(int score) =>
        score >= GOLD_MEDAL_THRESHOLD ? Medal.Gold
        : score >= SILVER_MEDAL_THRESHOLD ? Medal.Silver
        : score >= BRONZE_MEDAL_THRESHOLD ? Medal.Bronze
        : Medal.None;

    /// <summary>
    /// The leaderboard a report of <paramref name="type"/> goes to, or null for an unknown type. A best score
    /// above the stored one is stored first, which reports it once more.
    /// </summary>
    internal static string? ReportTarget(StatsIdentifiers ids, int score, LeaderBoardType type)
    {
        switch (type)
        {
            case LeaderBoardType.Levels:
                return ids.LEVELS_LEADERBOARD_ID;
            case LeaderBoardType.Endless:
                var stats = GameManager.Current!.statsManager;
                if (stats.HighScore < score)
                {
                    stats.HighScore = score;
                }

                return ids.ENDLESS_LEADERBOARD_ID;
            default:
                return null;
        }
    }

    /// <summary>Starts the back-end's sign-in; once per application start.</summary>
    public void Init() => Active.Init();

    /// <summary>Posts <paramref name="score"/> to the leaderboard of <paramref name="type"/> (a best score also raises <see cref="HighScore"/>).</summary>
    public void ReportScore(int score, LeaderBoardType type) => Active.ReportScore(score, type);

    /// <summary>Opens the service's leaderboards screen, the level being played posted first so the level board shows it.</summary>
    public void ShowLeaderBoards()
    {
        if (GameManager.Current is { } gm)
        {
            ReportScore(gm.CurrentLevel, LeaderBoardType.Levels);
        }

        Active.ShowLeaderBoards();
    }

    /// <summary>Opens the service's achievements screen.</summary>
    public void ShowAchievements() => Active.ShowAchievements();

    /// <summary>Advances the medal and points achievements for one run's <paramref name="score"/>.</summary>
    public void RefreshLocalAchievements(int score) => Active.RefreshLocalAchievements(score);
}
