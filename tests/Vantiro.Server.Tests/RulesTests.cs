/*
 * Checks how a verification report is parsed and judged, without running a game or a server.
 * Report and Facts build a pair that passes, the replay's side and the server's side, and a case
 * changes the arguments that matter to it. Judge gives a refusal text or an accepted game, the
 * other being null. Table holds the cases by name; Cases hands only the names to the theory, which
 * looks the rest up.
 */
using Vantiro.Server.Verification;

namespace Vantiro.Server.Tests;

/// <summary>The rules a replayed recording must pass, on reports shaped as the game writes them.</summary>
public sealed class RulesTests
{
    private const long T0 = 1_798_700_000_000; // 2026-12-31 in Unix milliseconds
    /// <summary>
    /// Facts passes this text as the fresh store, so a report starting from it needs no earned
    /// progress; one starting from Later passes only with earned set.
    /// </summary>
    private const string Fresh = "{\"CurrentLevel\":1,\"Gems\":0}";
    private const string Later = "{\"CurrentLevel\":4,\"Gems\":30}";

    private static readonly DailyTower Daily = new(new byte[32]);

    /// <summary>An honest game: a session at the start, one at the second game, sent as it ended, 120 s of play.</summary>
    private static VerifyReport Report(
        bool matches = true, string start = Fresh, double firstStampAt = 0.5, double secondStampAt = 60, double total = 120,
        string kind = "normal", string? dailyDate = null, long seed = 7, long startLevel = 1, int claim = 1) =>
        new(matches, matches ? null : "score is 96, recorded 960", "0.9.0", 7200, total,
            [
                new ReportGame("normal", null, 7, 1, 40, 2, 100, 3000),
                new ReportGame(kind, dailyDate, seed, startLevel, 96, 3, 3700, 7100),
            ],
            [new ReportSession("s1", 30, firstStampAt), new ReportSession("s2", 3650, secondStampAt)],
            start, Later, claim);

    /// <summary>
    /// By default the server's clock nearly agrees with the report: 59.7 s between the stamps
    /// against 60 - 0.5 = 59.5 s of frame time, then 120.5 - 59.7 = 60.8 s until receipt against
    /// 120 - 60 = 60 s. The two stretches are judged separately, so a case can upset one and leave
    /// the other alone.
    /// </summary>
    private static Facts Facts(long receivedAfterMs = 120_500, long secondStampAfterMs = 59_700, bool earned = false, bool counted = false,
        IReadOnlyDictionary<string, long>? stamps = null) =>
        new(T0 + receivedAfterMs, stamps ?? new Dictionary<string, long> { ["s1"] = T0, ["s2"] = T0 + secondStampAfterMs }, earned, counted, Fresh, Daily);

    /// <summary>
    /// Static fields are initialized in the order they are written, and MakeTable uses Daily, so
    /// this must stay below it.
    /// </summary>
    private static readonly Dictionary<string, (VerifyReport Report, Facts Facts, string? Refusal)> Table = MakeTable();

    public static TheoryData<string> Cases => [.. Table.Keys];

    private static Dictionary<string, (VerifyReport, Facts, string?)> MakeTable()
    {
        // The daily cases need the seed and level of the day T0 falls on. Each refused daily case
        // then changes just one of date, seed and level.
        var day = DailyTower.DayOf(T0);
        var (dseed, dlevel) = Daily.For(day);
        var date = DailyTower.DateText(day);
        return new Dictionary<string, (VerifyReport, Facts, string?)>
        {
            // The figures in the timing texts follow from the arguments. Slowed after the last
            // stamp: 200 - 59.7 = 140.3 s on the server against 60.0 s of frames. The 4 s stall
            // gives 63.5 s against 59.5 s and still passes. The late first stamp leaves only 60 -
            // 45 = 15 s of frames against 59.7 s, yet the text about the first stamp must come
            // back. Claims index the two games, so 0 and 1 exist while -1 and 2 do not.
            ["honest game from a fresh store"] = (Report(), Facts(), null),
            ["honest game from an earned store"] = (Report(start: Later), Facts(earned: true), null),
            ["edited figure"] = (Report(matches: false), Facts(), "the replay differs from the recorded game: score is 96, recorded 960"),
            ["session of another player"] = (Report(), Facts(stamps: new Dictionary<string, long> { ["s1"] = T0 }), "the recording holds a session this server did not give to this player"),
            ["first stamp late: play before it untimed"] = (Report(firstStampAt: 45), Facts(), "its first session came 45 s into the recording: the play before it cannot be timed"),
            ["slowed game: 60 s recorded in 120 s"] = (Report(), Facts(secondStampAfterMs: 120_000, receivedAfterMs: 180_000), "its frame times add up to 59.5 s where 120.0 s passed on the server (a slowed or prepared game, or one sent late)"),
            ["slowed after the last stamp"] = (Report(), Facts(receivedAfterMs: 200_000), "its frame times add up to 60.0 s where 140.3 s passed on the server (a slowed or prepared game, or one sent late)"),
            ["offline TAS: stamps an hour before"] = (Report(), Facts(secondStampAfterMs: 59_700, receivedAfterMs: 3_600_000), "its frame times add up to 60.0 s where 3540.3 s passed on the server (a slowed or prepared game, or one sent late)"),
            ["more time recorded than passed"] = (Report(), Facts(secondStampAfterMs: 30_000, receivedAfterMs: 90_000), "its frame times add up to 59.5 s where only 30.0 s passed on the server"),
            ["within the slack: a 4 s stall"] = (Report(), Facts(secondStampAfterMs: 63_500, receivedAfterMs: 124_500), null),
            ["game counted before"] = (Report(), Facts(counted: true), "this game was counted already"),
            ["edited store: progress never verified"] = (Report(start: Later), Facts(), "it starts from progress not earned in verified play (a fresh start, or the end of a verified game, is needed)"),
            ["daily game of the day"] = (Report(kind: "daily", dailyDate: date, seed: dseed, startLevel: dlevel), Facts(), null),
            ["daily game claiming another day"] = (Report(kind: "daily", dailyDate: "2026-12-30", seed: dseed, startLevel: dlevel), Facts(), "its daily tower is not the one of the day it was played"),
            ["daily game on another seed"] = (Report(kind: "daily", dailyDate: date, seed: dseed + 1, startLevel: dlevel), Facts(), "its daily tower does not have that day's seed and level"),
            ["daily game from a higher level"] = (Report(kind: "daily", dailyDate: date, seed: dseed, startLevel: dlevel + 5), Facts(), "its daily tower does not have that day's seed and level"),
            ["claim of the earlier game"] = (Report(claim: 0), Facts(), null),
            ["claim past the games"] = (Report(claim: 2), Facts(), "the recording holds no finished game"),
            ["claim of no game"] = (Report(claim: -1), Facts(), "the recording holds no finished game"),
            ["unknown kind"] = (Report(kind: "practice"), Facts(), "its game is of no kind this server counts"),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Judge_RefusesTheFirstRuleBroken(string name)
    {
        var (report, facts, refusal) = Table[name];
        var (why, accepted) = Rules.Judge(report, facts);
        Assert.True(refusal == why, name + ": " + why);
        Assert.Equal(refusal is null, accepted is not null);
    }

    [Fact]
    public void Judge_CountsTheLastGame_OnTheBoardsOfItsKind()
    {
        var (_, normal) = Rules.Judge(Report(), Facts());
        // The key joins the recording's first session with the claimed game's 3700. It says s1
        // even though s2 came at 3650, before that game.
        Assert.Equal("s1:3700", normal!.GameKey);
        Assert.Equal([("score", 96L), ("level", 3L)], normal.Boards);
        Assert.Equal(Later, normal.EndState);

        var day = DailyTower.DayOf(T0);
        var (seed, level) = Daily.For(day);
        var (_, daily) = Rules.Judge(Report(kind: "daily", dailyDate: DailyTower.DateText(day), seed: seed, startLevel: level), Facts());
        // A daily game goes only on the board of its date, not on the score and level boards.
        Assert.Equal([("daily:" + DailyTower.DateText(day), 96L)], daily!.Boards);
    }

    [Fact]
    public void Judge_NeverCountsAnOpenGame()
    {
        // The final 0 stands where a finished game has its end, so game 1 is open. Judge refuses
        // it instead of falling back to the finished game 0, which GameKey can still name when the
        // claim points there.
        var open = Report() with { Games = [new ReportGame("normal", null, 7, 1, 40, 2, 100, 3000), new ReportGame("normal", null, 7, 1, 12, 2, 3700, 0)] };
        Assert.Equal("the recording holds no finished game", Rules.Judge(open, Facts()).Refusal);
        Assert.Equal("s1:100", Rules.GameKey(open with { Claim = 0 }));
    }

    /// <summary>
    /// A report that does not match needs no other usable field: the second row has text where a
    /// list of games belongs and still parses. The refused flag selects other opening words, and a
    /// matches value of 1 does not count as true.
    /// </summary>
    [Theory]
    [InlineData("{\"matches\":false,\"refused\":true,\"firstDifference\":\"the recording is damaged after frame 600 (a damaged checkpoint)\"}", "the recording was refused: the recording is damaged after frame 600 (a damaged checkpoint)")]
    [InlineData("{\"matches\":false,\"firstDifference\":\"score is 96, recorded 960\",\"games\":\"whatever\"}", "the replay differs from the recorded game: score is 96, recorded 960")]
    [InlineData("{\"matches\":1,\"games\":[]}", "the recording was not closed by the game that made it")]
    public void Report_ThatDoesNotMatch_IsRefusedWithWhatItSays(string json, string refusal) =>
        Assert.Equal(refusal, Rules.Judge(VerifyReport.Parse(System.Text.Encoding.UTF8.GetBytes(json)), Facts()).Refusal);

    [Fact]
    public void Report_StoresCompareWhateverTheKeyOrder()
    {
        // The stores hold the same keys in opposite order; parsing has to bring them to one form
        // for them to compare equal.
        const string A = """{"matches":true,"firstDifference":null,"version":"0.9.0","frames":10,"totalSeconds":0.2,"games":[],"sessions":[],"startStore":{"b":2,"a":"x"},"endStore":{"a":"x","b":2}}""";
        var r = VerifyReport.Parse(System.Text.Encoding.UTF8.GetBytes(A));
        Assert.Equal(r.EndStore, r.StartStore);
    }

    /// <summary>
    /// Once matches is true, the rest must be present and of the right type. Assert.Throws wants
    /// exactly FormatException, so a JsonException let through from the last row would fail the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"matches\":true}")]
    [InlineData("{\"matches\":true,\"frames\":\"many\",\"totalSeconds\":1,\"games\":[],\"sessions\":[],\"startStore\":{},\"endStore\":{}}")]
    [InlineData("{\"matches\":true,\"frames\":1,\"totalSeconds\":1,\"games\":[],\"sessions\":[{\"frame\":1,\"gameSecondsBefore\":0}],\"startStore\":{},\"endStore\":{}}")]
    [InlineData("{\"matches\":true,\"frames\":1,\"totalSeconds\":1,\"games\":[],\"sessions\":[],\"startStore\":[],\"endStore\":{}}")]
    [InlineData("not json")]
    public void Report_ThatIsNotWhole_IsAFormatError(string json) =>
        Assert.Throws<FormatException>(() => VerifyReport.Parse(System.Text.Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void Daily_IsOneTowerADay_UnknownWithoutTheSecret()
    {
        var d = new DateOnly(2026, 12, 31);
        Assert.Equal(Daily.For(d), Daily.For(d));
        Assert.NotEqual(Daily.For(d).Seed, Daily.For(d.AddDays(1)).Seed);
        Assert.NotEqual(Daily.For(d).Seed, new DailyTower([1, 2, 3]).For(d).Seed);
        // InRange includes both ends, so the highest level allowed is FirstLevel + LevelSpan - 1.
        Assert.All(Enumerable.Range(0, 60).Select(i => Daily.For(d.AddDays(i)).Level), l => Assert.InRange(l, DailyTower.FirstLevel, DailyTower.FirstLevel + DailyTower.LevelSpan - 1));
    }
}
