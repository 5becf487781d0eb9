using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// The game-service back-end that authenticates and counts achievements in percent. Scores go out once the
/// best-score leaderboard's information has loaded; achievements are submitted whenever the service knows them.
/// </summary>
/// <remarks>
/// The two connection flags hold for the whole application start: the component is renewed with every
/// scene load, but the sign-in happens only once, so flags on the instance would be lost after the first
/// reload and every later score dropped.
/// </remarks>
public sealed class IOSStatsManager : Behaviour, IStatsBackEnd
{
    /// <summary>True once the best-score leaderboard's information has loaded, for the rest of the application start.</summary>
    public static bool leaderboardConnected;

    /// <summary>True once the achievements have loaded; nothing reads it.</summary>
    public static bool achievementsConnected;

    /// <summary>The entries this back-end posts to (a setting).</summary>
    public StatsIdentifiers identifiers = StatsIdentifiers.Default;

    private static IGameService Service => GameServices.GameService;

    /// <summary>Listens for the authentication and the achievements, then authenticates.</summary>
    public void Init()
    {
        var service = Service;
        service.AuthenticationFinished += OnAuthFinished;
        service.AchievementsLoaded += OnAchievementsLoaded;
        service.Authenticate();
    }

    public void ReportScore(int score, LeaderBoardType type)
    {
        if (StatsManager.ReportTarget(identifiers, score, type) is { } target && leaderboardConnected)
        {
            Service.ReportScore(score, target, 0);
        }
    }

    public void ShowLeaderBoards() => Service.ShowLeaderboards();

    public void ShowAchievements() => Service.ShowAchievements();

    public void RefreshLocalAchievements(int score)
    {
        RefreshMedalAchievements(score);
        RefreshPointsAchievements(score);
    }

    /// <summary>Back to signed out, as at an application start.</summary>
    internal static void ResetConnection()
    {
        leaderboardConnected = false;
        achievementsConnected = false;
    }

    private static void OnLeaderboardInfoLoaded(bool result)
    {
        if (result)
        {
            leaderboardConnected = true;
        }
    }

    private static void OnAchievementsLoaded(bool result)
    {
        Service.AchievementsLoaded -= OnAchievementsLoaded;
        if (result)
        {
            achievementsConnected = true;
        }
    }

    private static void AddUnlessComplete(string id, float percent)
    {
        if (Service.GetAchievementProgress(id) is { } progress && progress < 100f)
        {
            Service.SubmitAchievement(progress + percent, id, true);
        }
    }

    private void OnAuthFinished(bool success)
    {
        Service.AuthenticationFinished -= OnAuthFinished;
        if (success)
        {
            Service.LeaderboardInfoLoaded += OnLeaderboardInfoLoaded;
            Service.LoadLeaderboardInfo(identifiers.ENDLESS_LEADERBOARD_ID);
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
        AddUnlessComplete(first, 100f);
        AddUnlessComplete(five, 20f);
        AddUnlessComplete(ten, 10f);
    }

    private void RefreshPointsAchievements(int score)
    {
        foreach (var (target, id) in identifiers.PointsAchievements())
        {
            AddUnlessComplete(id, (float)score / target * 100f);
        }
    }
}
