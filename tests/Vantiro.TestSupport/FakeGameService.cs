using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>
/// A scriptable game service for tests: it records what the game sends, keeps progress like the real one,
/// and finishes a sign-in or a load only when told to.
/// </summary>
public sealed class FakeGameService : IGameService
{
    private readonly List<string> _calls = [];
    private readonly List<(string LeaderboardId, long Score)> _posted = [];
    private readonly List<(string AchievementId, int Steps)> _increments = [];
    private readonly List<(string AchievementId, float Percent, bool Banner)> _submittedPercents = [];
    private readonly List<string> _screens = [];

    /// <summary>A fake over <paramref name="catalog"/>; nothing is signed in or loaded.</summary>
    public FakeGameService(GameServiceCatalog catalog)
    {
        Records = new GameServiceRecords(catalog);
    }

    /// <inheritdoc/>
    public event Action<ConnectionResult>? ConnectionResultReceived;

    /// <inheritdoc/>
    public event Action<bool>? LeaderboardsLoaded;

    /// <inheritdoc/>
    public event Action<bool>? AuthenticationFinished;

    /// <inheritdoc/>
    public event Action<bool>? LeaderboardInfoLoaded;

    /// <inheritdoc/>
    public event Action<bool>? AchievementsLoaded;

    /// <inheritdoc/>
    public ConnectionState State { get; set; } = ConnectionState.Disconnected;

    /// <inheritdoc/>
    public bool IsScreenOpen { get; private set; }

    /// <summary>The progress the fake keeps (set some up to test the "not yet unlocked" rules).</summary>
    public GameServiceRecords Records { get; }

    /// <summary>Whether <see cref="GetAchievement"/> and <see cref="GetAchievementProgress"/> answer.</summary>
    public bool AchievementsAvailable { get; set; }

    /// <summary>Runs with the name of every call the game makes (tests use it to see call order).</summary>
    public Action<string>? OnCall { get; set; }

    /// <summary>Every call the game has made, by name ("Connect", "SubmitScore", ...), oldest first.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Scores posted through either dialect, oldest first.</summary>
    public IReadOnlyList<(string LeaderboardId, long Score)> Posted => _posted;

    /// <summary>Steps added, oldest first.</summary>
    public IReadOnlyList<(string AchievementId, int Steps)> Increments => _increments;

    /// <summary>Percentages submitted, oldest first.</summary>
    public IReadOnlyList<(string AchievementId, float Percent, bool Banner)> SubmittedPercents => _submittedPercents;

    /// <summary>The screens asked for ("leaderboards", "achievements"), oldest first.</summary>
    public IReadOnlyList<string> ScreensShown => _screens;

    /// <summary>Listeners of <see cref="AuthenticationFinished"/> now.</summary>
    public int AuthenticationListenerCount => AuthenticationFinished?.GetInvocationList().Length ?? 0;

    /// <summary>Listeners of <see cref="AchievementsLoaded"/> now.</summary>
    public int AchievementsLoadedListenerCount => AchievementsLoaded?.GetInvocationList().Length ?? 0;

    /// <summary>Ends the sign-in with <paramref name="result"/> now (call it between frames).</summary>
    public void FinishConnect(ConnectionResult result)
    {
        State = result == ConnectionResult.Success ? ConnectionState.Connected : ConnectionState.Disconnected;
        ConnectionResultReceived?.Invoke(result);
    }

    /// <summary>Ends the authentication now; a success makes the achievements answer once they are loaded.</summary>
    public void FinishAuthentication(bool success) => AuthenticationFinished?.Invoke(success);

    /// <summary>Reports the leaderboard information loaded now.</summary>
    public void FinishLeaderboardInfo(bool success) => LeaderboardInfoLoaded?.Invoke(success);

    /// <summary>Reports the achievements loaded now; a success makes them answer.</summary>
    public void FinishAchievementsLoad(bool success)
    {
        AchievementsAvailable |= success;
        AchievementsLoaded?.Invoke(success);
    }

    /// <summary>Reports the leaderboards loaded now.</summary>
    public void FinishLeaderboardsLoad(bool success) => LeaderboardsLoaded?.Invoke(success);

    /// <inheritdoc/>
    public void Connect()
    {
        Record("Connect");
        State = ConnectionState.Connecting;
    }

    /// <inheritdoc/>
    /// <remarks>The achievements answer from now on.</remarks>
    public void LoadAchievements()
    {
        Record("LoadAchievements");
        AchievementsAvailable = true;
    }

    /// <inheritdoc/>
    public void LoadLeaderboards() => Record("LoadLeaderboards");

    /// <inheritdoc/>
    public void SubmitScore(string leaderboardId, long score)
    {
        Record("SubmitScore");
        _posted.Add((leaderboardId, score));
        Records.Post(leaderboardId, score, DateTime.UtcNow);
    }

    /// <inheritdoc/>
    public GameAchievement? GetAchievement(string achievementId) => AchievementsAvailable ? Records.Achievement(achievementId) : null;

    /// <inheritdoc/>
    public void IncrementAchievement(string achievementId, int steps)
    {
        Record("IncrementAchievement");
        _increments.Add((achievementId, steps));
        Records.Increment(achievementId, steps, DateTime.UtcNow);
    }

    /// <inheritdoc/>
    public void Authenticate() => Record("Authenticate");

    /// <inheritdoc/>
    public void LoadLeaderboardInfo(string leaderboardId) => Record("LoadLeaderboardInfo");

    /// <inheritdoc/>
    public void ReportScore(long score, string leaderboardId, int context)
    {
        Record("ReportScore");
        _posted.Add((leaderboardId, score));
        Records.Post(leaderboardId, score, DateTime.UtcNow);
    }

    /// <inheritdoc/>
    public float? GetAchievementProgress(string achievementId) =>
        AchievementsAvailable && Records.Achievement(achievementId) is { } a ? (float)a.Percent : null;

    /// <inheritdoc/>
    public void SubmitAchievement(float percent, string achievementId, bool showCompletionBanner)
    {
        Record("SubmitAchievement");
        _submittedPercents.Add((achievementId, percent, showCompletionBanner));
        Records.SetPercent(achievementId, percent, DateTime.UtcNow);
    }

    /// <inheritdoc/>
    public void ShowLeaderboards() => Show("leaderboards");

    /// <inheritdoc/>
    public void ShowAchievements() => Show("achievements");

    /// <inheritdoc/>
    public void CloseScreen()
    {
        Record("CloseScreen");
        IsScreenOpen = false;
    }

    private void Show(string screen)
    {
        Record("Show" + char.ToUpperInvariant(screen[0]) + screen[1..]);
        _screens.Add(screen);
        IsScreenOpen = true;
    }

    private void Record(string call)
    {
        _calls.Add(call);
        OnCall?.Invoke(call);
    }
}
