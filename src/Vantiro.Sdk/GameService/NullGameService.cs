namespace Vantiro.Sdk;

/// <summary>No game service: nothing connects, nothing is posted, no screen opens.</summary>
public sealed class NullGameService : IGameService
{
    /// <summary>The one instance.</summary>
    public static NullGameService Instance { get; } = new();

    private NullGameService()
    {
    }

    /// <inheritdoc/>
    /// <remarks>Never raised.</remarks>
    public event Action<ConnectionResult>? ConnectionResultReceived { add { } remove { } }

    /// <inheritdoc/>
    /// <remarks>Never raised.</remarks>
    public event Action<bool>? LeaderboardsLoaded { add { } remove { } }

    /// <inheritdoc/>
    /// <remarks>Never raised.</remarks>
    public event Action<bool>? AuthenticationFinished { add { } remove { } }

    /// <inheritdoc/>
    /// <remarks>Never raised.</remarks>
    public event Action<bool>? LeaderboardInfoLoaded { add { } remove { } }

    /// <inheritdoc/>
    /// <remarks>Never raised.</remarks>
    public event Action<bool>? AchievementsLoaded { add { } remove { } }

    /// <inheritdoc/>
    public ConnectionState State => ConnectionState.Unconfigured;

    /// <inheritdoc/>
    public bool IsScreenOpen => false;

    /// <inheritdoc/>
    public void Connect()
    {
    }

    /// <inheritdoc/>
    public void LoadAchievements()
    {
    }

    /// <inheritdoc/>
    public void LoadLeaderboards()
    {
    }

    /// <inheritdoc/>
    public void SubmitScore(string leaderboardId, long score)
    {
    }

    /// <inheritdoc/>
    public GameAchievement? GetAchievement(string achievementId) => null;

    /// <inheritdoc/>
    public void IncrementAchievement(string achievementId, int steps)
    {
    }

    /// <inheritdoc/>
    public void Authenticate()
    {
    }

    /// <inheritdoc/>
    public void LoadLeaderboardInfo(string leaderboardId)
    {
    }

    /// <inheritdoc/>
    public void ReportScore(long score, string leaderboardId, int context)
    {
    }

    /// <inheritdoc/>
    public float? GetAchievementProgress(string achievementId) => null;

    /// <inheritdoc/>
    public void SubmitAchievement(float percent, string achievementId, bool showCompletionBanner)
    {
    }

    /// <inheritdoc/>
    public void ShowLeaderboards()
    {
    }

    /// <inheritdoc/>
    public void ShowAchievements()
    {
    }

    /// <inheritdoc/>
    public void CloseScreen()
    {
    }
}
