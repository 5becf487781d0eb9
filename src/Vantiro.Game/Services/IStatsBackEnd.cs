namespace Vantiro.Game;

/// <summary>What <see cref="StatsManager"/> forwards to one back-end of the game service.</summary>
internal interface IStatsBackEnd
{
    void Init();

    void ReportScore(int score, LeaderBoardType type);

    void ShowLeaderBoards();

    void ShowAchievements();

    void RefreshLocalAchievements(int score);
}
