using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>The game-service settings: which back-end the game uses and the identifiers each one posts to.</summary>
public sealed record StatsSettings
{
    /// <summary>The back-end <see cref="StatsManager"/> forwards to.</summary>
    public StatsBackEnd BackEnd { get; init; } = StatsBackEnd.Steps;

    /// <summary>The identifiers of <see cref="AndroidStatsManager"/>.</summary>
    public StatsIdentifiers StepsIdentifiers { get; init; } = StatsIdentifiers.Default;

    /// <summary>The identifiers of <see cref="IOSStatsManager"/>.</summary>
    public StatsIdentifiers PercentIdentifiers { get; init; } = StatsIdentifiers.Default;

    /// <summary>The identifiers of the back-end in use.</summary>
    public StatsIdentifiers ActiveIdentifiers => BackEnd == StatsBackEnd.Percent ? PercentIdentifiers : StepsIdentifiers;

    /// <summary>How a run wins a medal, as the achievements screen explains it.</summary>
    public static readonly string MedalNote =
        "One medal a run: bronze at " + StatsManager.BRONZE_MEDAL_THRESHOLD.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", silver at " + StatsManager.SILVER_MEDAL_THRESHOLD.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", gold at " + StatsManager.GOLD_MEDAL_THRESHOLD.ToString(System.Globalization.CultureInfo.InvariantCulture) + " points";

    /// <summary>The game's entries as the local service shows them, under <paramref name="ids"/>.</summary>
    /// <remarks>
    /// Step totals: a first medal completes with one medal (2 steps), the five and ten medals count one step a
    /// medal, and a points achievement has 10000 steps, complete when the runs' scores add up to its target.
    /// </remarks>
    public static GameServiceCatalog Catalog(StatsIdentifiers ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        return new GameServiceCatalog(
            [
                new LeaderboardDefinition(ids.ENDLESS_LEADERBOARD_ID, "Best score"),
                new LeaderboardDefinition(ids.LEVELS_LEADERBOARD_ID, "Level reached"),
            ],
            [
                new AchievementDefinition(ids.ACHIEVEMENT1_FIRSTBRONZE, "First Bronze", "Score 5 points in one run", 2),
                new AchievementDefinition(ids.ACHIEVEMENT2_FIRSTSILVER, "First Silver", "Score 10 points in one run", 2),
                new AchievementDefinition(ids.ACHIEVEMENT3_FIRSTGOLD, "First Gold", "Score 20 points in one run", 2),
                new AchievementDefinition(ids.ACHIEVEMENT4_BRONZE5, "Bronze Collector", "Win 5 bronze medals", 5),
                new AchievementDefinition(ids.ACHIEVEMENT5_SILVER5, "Silver Collector", "Win 5 silver medals", 5),
                new AchievementDefinition(ids.ACHIEVEMENT6_GOLD5, "Gold Collector", "Win 5 gold medals", 5),
                new AchievementDefinition(ids.ACHIEVEMENT7_BRONZE10, "Bronze Hoard", "Win 10 bronze medals", 10),
                new AchievementDefinition(ids.ACHIEVEMENT8_SILVER10, "Silver Hoard", "Win 10 silver medals", 10),
                new AchievementDefinition(ids.ACHIEVEMENT9_GOLD10, "Gold Hoard", "Win 10 gold medals", 10),
                new AchievementDefinition(ids.ACHIEVEMENT10_100POINTS, "100 Points", "Score 100 points in all", 10000),
                new AchievementDefinition(ids.ACHIEVEMENT11_500POINTS, "500 Points", "Score 500 points in all", 10000),
                new AchievementDefinition(ids.ACHIEVEMENT12_1KPOINTS, "1000 Points", "Score 1000 points in all", 10000),
            ])
        {
            AchievementsNote = MedalNote,
        };
    }
}
