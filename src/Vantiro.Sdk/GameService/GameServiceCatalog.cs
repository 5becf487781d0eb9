namespace Vantiro.Sdk;

/// <summary>A leaderboard the service knows.</summary>
/// <param name="Id">Its identifier.</param>
/// <param name="Title">Its heading on the leaderboards screen.</param>
public sealed record LeaderboardDefinition(string Id, string Title);

/// <summary>An achievement the service knows.</summary>
/// <param name="Id">Its identifier.</param>
/// <param name="Name">Its title on the achievements screen.</param>
/// <param name="Description">What earns it.</param>
/// <param name="TotalSteps">Steps that complete it (at least 1).</param>
public sealed record AchievementDefinition(string Id, string Name, string Description, int TotalSteps);

/// <summary>The game's entries at the service: which identifiers it answers to, with their titles.</summary>
public sealed record GameServiceCatalog(IReadOnlyList<LeaderboardDefinition> Leaderboards, IReadOnlyList<AchievementDefinition> Achievements)
{
    /// <summary>A line under the achievements that explains how they are counted (such as what wins a medal); null for none.</summary>
    public string? AchievementsNote { get; init; }

    /// <summary>A catalogue with nothing in it.</summary>
    public static GameServiceCatalog Empty { get; } = new([], []);
}
