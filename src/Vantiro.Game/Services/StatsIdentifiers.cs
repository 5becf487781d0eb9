namespace Vantiro.Game;

/// <summary>
/// The names of the game's entries at the game service, as one back-end knows them: the two leaderboards and
/// the twelve achievements. They are settings: the defaults name the entries of the local service.
/// </summary>
public sealed record StatsIdentifiers
{
    /// <summary>The identifiers the local service's catalogue uses.</summary>
    public static StatsIdentifiers Default { get; } = new();

    public string ENDLESS_LEADERBOARD_ID { get; init; } = "vantiro.leaderboard.best_score";
    public string LEVELS_LEADERBOARD_ID { get; init; } = "vantiro.leaderboard.level";
    public string ACHIEVEMENT1_FIRSTBRONZE { get; init; } = "vantiro.achievement.first_bronze";
    public string ACHIEVEMENT2_FIRSTSILVER { get; init; } = "vantiro.achievement.first_silver";
    public string ACHIEVEMENT3_FIRSTGOLD { get; init; } = "vantiro.achievement.first_gold";
    public string ACHIEVEMENT4_BRONZE5 { get; init; } = "vantiro.achievement.bronze_5";
    public string ACHIEVEMENT5_SILVER5 { get; init; } = "vantiro.achievement.silver_5";
    public string ACHIEVEMENT6_GOLD5 { get; init; } = "vantiro.achievement.gold_5";
    public string ACHIEVEMENT7_BRONZE10 { get; init; } = "vantiro.achievement.bronze_10";
    public string ACHIEVEMENT8_SILVER10 { get; init; } = "vantiro.achievement.silver_10";
    public string ACHIEVEMENT9_GOLD10 { get; init; } = "vantiro.achievement.gold_10";
    public string ACHIEVEMENT10_100POINTS { get; init; } = "vantiro.achievement.points_100";
    public string ACHIEVEMENT11_500POINTS { get; init; } = "vantiro.achievement.points_500";
    public string ACHIEVEMENT12_1KPOINTS { get; init; } = "vantiro.achievement.points_1000";

    /// <summary>The first, five and ten achievements of <paramref name="medal"/>.</summary>
    public (string First, string Five, string Ten) MedalAchievements(Medal medal) => medal switch
    {
        Medal.Gold => (ACHIEVEMENT3_FIRSTGOLD, ACHIEVEMENT6_GOLD5, ACHIEVEMENT9_GOLD10),
        Medal.Silver => (ACHIEVEMENT2_FIRSTSILVER, ACHIEVEMENT5_SILVER5, ACHIEVEMENT8_SILVER10),
        Medal.Bronze => (ACHIEVEMENT1_FIRSTBRONZE, ACHIEVEMENT4_BRONZE5, ACHIEVEMENT7_BRONZE10),
        _ => throw new ArgumentOutOfRangeException(nameof(medal), medal, "No achievements for no medal."),
    };

    /// <summary>The points achievements with their targets, the largest first.</summary>
    public (int Target, string Id)[] PointsAchievements() =>
        [(1000, ACHIEVEMENT12_1KPOINTS), (500, ACHIEVEMENT11_500POINTS), (100, ACHIEVEMENT10_100POINTS)];
}
