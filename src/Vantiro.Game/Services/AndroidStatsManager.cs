using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// The game-service back-end whose sign-in reports a result code and whose achievements count steps. It
/// connects once per application start; scores and achievements go out only while connected, and are
/// dropped otherwise.
/// </summary>
public sealed class AndroidStatsManager : Behaviour, IStatsBackEnd
{
    private const int PointsSteps = 10000;

    /// <summary>The entries this back-end posts to (a setting).</summary>
    public StatsIdentifiers identifiers = StatsIdentifiers.Default;

    private static IGameService Service => GameServices.GameService;

    private static bool Connected => Service.State == ConnectionState.Connected;

    /// <summary>Listens for the sign-in and the leaderboards, then connects; there is no later retry.</summary>
    public void Init()
    {
        var service = Service;
        service.ConnectionResultReceived += ActionConnectionResultReceived;
        service.LeaderboardsLoaded += OnLeaderBoardsLoaded;
        service.Connect();
    }

    public void ReportScore(int score, LeaderBoardType type)
    {
        if (StatsManager.ReportTarget(identifiers, score, type) is { } target && Connected)
        {
            Service.SubmitScore(target, score);
        }
    }

    public void ShowLeaderBoards() => Service.ShowLeaderboards();

    public void ShowAchievements() => Service.ShowAchievements();

    public void RefreshLocalAchievements(int score)
    {
        if (!Connected)
        {
            return;
        }

        RefreshMedalAchievements(score);
        RefreshPointsAchievements(score);
    }

    private static void ActionConnectionResultReceived(ConnectionResult result)
    {
        if (result == ConnectionResult.Success)
        {
            Service.LoadAchievements();
            Service.LoadLeaderboards();
        }
        else
        {
            Debug.Log("Connection failed with code: " + result.CodeName());
        }
    }

    // The loaded scores are not read back into the game.
    private static void OnLeaderBoardsLoaded(bool result)
    {
    }

    private static void IncrementUnlessUnlocked(string id, int steps)
    {
        if (Service.GetAchievement(id) is { } a && a.State != AchievementState.Unlocked)
        {
            Service.IncrementAchievement(id, steps);
        }
    }

    private void RefreshMedalAchievements(int score)
    {
        var medal = StatsManager.MedalFor(score);
        if (medal == Medal.None)
        {
            return;
        }

        var (first, five, ten) = identifiers.MedalAchievements(medal);
        IncrementUnlessUnlocked(first, 2);
        IncrementUnlessUnlocked(five, 1);
        IncrementUnlessUnlocked(ten, 1);
    }

    private void RefreshPointsAchievements(int score)
    {
        foreach (var (target, id) in identifiers.PointsAchievements())
        {
            // Single precision on purpose: the step counts are those of a 32-bit float computation.
            var steps = (float)((float)score * PointsSteps) / target;
            IncrementUnlessUnlocked(id, (int)steps);
        }
    }
}
