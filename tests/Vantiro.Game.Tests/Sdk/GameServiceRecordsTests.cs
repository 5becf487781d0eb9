/*
 * Checks the leaderboard and achievement records and their JSON form against a small catalog. The
 * caller passes in the times, so expected dates are exact offsets from Day1. Saving and loading go
 * through ToJson and TryLoad on separate objects, so nothing can pass by staying in memory.
 */
using System.Text;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Sdk;

public sealed class GameServiceRecordsTests
{
    private static readonly DateTime Day1 = new(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// 10000 steps make one percent 100 steps, and the goal of 2 is easy to overshoot with a single
    /// call.
    /// </summary>
    private static readonly GameServiceCatalog Catalog = new(
        [new LeaderboardDefinition("board", "Board")],
        [new AchievementDefinition("points", "Points", "Points in all", 10000), new AchievementDefinition("first", "First", "Once", 2)]);

    [Fact]
    public void Leaderboard_KeepsTheBestDistinctScores_BestFirst_WithTheirFirstDate()
    {
        var records = new GameServiceRecords(Catalog, maxEntries: 3);
        // Of the distinct scores 12, 9, 7, 5, 2 and 1 only the top three fit. Post still returns
        // true for the repeated 5 and for the final 1, which is not kept; false means an unknown
        // board.
        long[] posts = [5, 9, 5, 2, 12, 7, 1];
        for (var i = 0; i < posts.Length; i++)
        {
            Assert.True(records.Post("board", posts[i], Day1.AddDays(i)));
        }

        Assert.Equal([new GameScore(12, Day1.AddDays(4)), new GameScore(9, Day1.AddDays(1)), new GameScore(7, Day1.AddDays(5))], records.Scores("board"));
        Assert.False(records.Post("elsewhere", 3, Day1));
        Assert.Empty(records.Scores("elsewhere"));
    }

    [Fact]
    public void Progress_IsOneValueForStepsAndPercent_AndNeverGoesBack()
    {
        var records = new GameServiceRecords(Catalog);

        Assert.True(records.Increment("points", 370, Day1));
        // 370 of 10000 steps is 3.7 percent; rounding removes floating-point noise.
        Assert.Equal((370, 3.7), (records.Achievement("points")!.CurrentSteps, Math.Round(records.Achievement("points")!.Percent, 9)));
        // 2 percent would be 200 steps, fewer than the 370 reached, so it is refused. 7.4 percent
        // is 740 and counts.
        Assert.False(records.SetPercent("points", 2f, Day1));
        Assert.True(records.SetPercent("points", 7.4f, Day1));
        Assert.Equal(740, records.Achievement("points")!.CurrentSteps);

        // Five steps towards a goal of 2 are capped at 2, and the unlock time is that of this
        // call. Later increments return false.
        Assert.True(records.Increment("first", 5, Day1.AddHours(1)));
        var first = records.Achievement("first")!;
        Assert.Equal((AchievementState.Unlocked, 2, 100.0), (first.State, first.CurrentSteps, first.Percent));
        Assert.Equal(Day1.AddHours(1), records.UnlockedUtc("first"));
        Assert.False(records.Increment("first", 1, Day1));
        Assert.False(records.Increment("unknown", 1, Day1));
        Assert.Null(records.Achievement("unknown"));
    }

    [Fact]
    public void File_RoundTrips_AndKeepsEntriesOfOtherIdentifiers()
    {
        // This catalog knows the board "retired", while the ones below do not. Its score must
        // still survive a load, a save and another load.
        var old = new GameServiceRecords(Catalog with { Leaderboards = [new LeaderboardDefinition("retired", "Old")] });
        old.Post("retired", 40, Day1);
        old.Increment("points", 1234, Day1);
        old.Increment("first", 2, Day1);

        var records = new GameServiceRecords(Catalog);
        Assert.True(records.TryLoad(old.ToJson(), out _));
        records.Post("board", 8, Day1);

        var again = new GameServiceRecords(Catalog);
        Assert.True(again.TryLoad(records.ToJson(), out _));
        Assert.Equal([new GameScore(8, Day1)], again.Scores("board"));
        Assert.Equal([new GameScore(40, Day1)], again.Scores("retired"));
        Assert.Equal(1234, again.Achievement("points")!.CurrentSteps);
        Assert.Equal(Day1, again.UnlockedUtc("first"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"leaderboards\": {\"board\": [{\"score\": \"high\", \"posted\": \"2026-12-01T09:00:00.000Z\"}]}}")]
    [InlineData("{\"leaderboards\": {\"board\": [{\"score\": 3}]}}")]
    [InlineData("{\"achievements\": {\"first\": {\"percent\": 50, \"unlocked\": \"yesterday\"}}}")]
    [InlineData("{\"achievements\": {\"first\": 50}}")]
    [InlineData("{\"leaderboards\": {\"board\": [{\"score\": 3, \"posted\": \"\\ud800\"}]}}")]
    public void MalformedFile_IsRefusedWhole_AndChangesNothing(string json)
    {
        var records = new GameServiceRecords(Catalog);
        // A score already in place shows whether a refused file changed anything before the error
        // was found.
        records.Post("board", 6, Day1);

        Assert.False(records.TryLoad(Encoding.UTF8.GetBytes(json), out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal([new GameScore(6, Day1)], records.Scores("board"));
    }
}
