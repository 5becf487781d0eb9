namespace Vantiro.Sdk;

/// <summary>
/// The game service: the player's leaderboards and achievements, with the service's own screens for them.
/// It speaks two dialects over the same entries: a sign-in with a result code and achievements counted in
/// steps, and an authentication with achievements counted in percent.
/// </summary>
/// <remarks>
/// All members are called on the main thread, and every event is raised on the main thread, between frames,
/// never inside the call that asked for it (a listener added right after the call still hears it).
/// Unknown identifiers are ignored; operations that need a sign-in do nothing without one.
/// </remarks>
public interface IGameService
{
    /// <summary>Raised once for each <see cref="Connect"/> with how the sign-in ended.</summary>
    event Action<ConnectionResult>? ConnectionResultReceived;

    /// <summary>Raised after <see cref="LoadLeaderboards"/>, with whether it succeeded.</summary>
    event Action<bool>? LeaderboardsLoaded;

    /// <summary>Raised once for each <see cref="Authenticate"/> with whether the player is signed in.</summary>
    event Action<bool>? AuthenticationFinished;

    /// <summary>Raised after <see cref="LoadLeaderboardInfo"/>, with whether it succeeded.</summary>
    event Action<bool>? LeaderboardInfoLoaded;

    /// <summary>Raised after a successful <see cref="Authenticate"/> once the achievements are in, with whether they loaded.</summary>
    event Action<bool>? AchievementsLoaded;

    /// <summary>Where the sign-in stands.</summary>
    ConnectionState State { get; }

    /// <summary>Whether one of the service's screens is shown.</summary>
    bool IsScreenOpen { get; }

    /// <summary>Starts the player's sign-in; the outcome comes through <see cref="ConnectionResultReceived"/>.</summary>
    void Connect();

    /// <summary>Makes the player's achievements available to <see cref="GetAchievement"/>.</summary>
    void LoadAchievements();

    /// <summary>Loads the leaderboards; <see cref="LeaderboardsLoaded"/> follows.</summary>
    void LoadLeaderboards();

    /// <summary>Posts <paramref name="score"/> to the leaderboard <paramref name="leaderboardId"/>.</summary>
    void SubmitScore(string leaderboardId, long score);

    /// <summary>The achievement <paramref name="achievementId"/>, or null when unknown or not loaded.</summary>
    GameAchievement? GetAchievement(string achievementId);

    /// <summary>Adds <paramref name="steps"/> to an achievement counted in steps; it unlocks when complete.</summary>
    void IncrementAchievement(string achievementId, int steps);

    /// <summary>Starts the player's authentication; the outcome comes through <see cref="AuthenticationFinished"/>.</summary>
    void Authenticate();

    /// <summary>Loads the information of one leaderboard; <see cref="LeaderboardInfoLoaded"/> follows.</summary>
    void LoadLeaderboardInfo(string leaderboardId);

    /// <summary>Posts <paramref name="score"/> to <paramref name="leaderboardId"/> with a context value.</summary>
    void ReportScore(long score, string leaderboardId, int context);

    /// <summary>The progress of an achievement in percent (0 to 100), or null when unknown or not loaded.</summary>
    float? GetAchievementProgress(string achievementId);

    /// <summary>Sets an achievement's progress in percent; progress never goes back, and 100 unlocks it.</summary>
    void SubmitAchievement(float percent, string achievementId, bool showCompletionBanner);

    /// <summary>Opens the service's screen of all the game's leaderboards.</summary>
    void ShowLeaderboards();

    /// <summary>Opens the service's screen of the game's achievements.</summary>
    void ShowAchievements();

    /// <summary>Closes the screen that is shown, if any (the back key does this).</summary>
    void CloseScreen();
}
