/*
 * Feeds JSON answers to WorldBoards.Parse and WorldDaily.Parse and compares the results as short
 * text. The two treat bad data differently: a board drops the bad entry and keeps the rest, while
 * a daily answer is refused whole with null.
 */
namespace Vantiro.Game.Tests.Services;

/// <summary>What the game reads from the world server's answers: a bad entry is left out, a name never draws as markup.</summary>
public sealed class WorldAnswersTests
{
    /// <summary>
    /// In the fourth row the entry whose rank is the text "1" is dropped; its neighbour lacks a
    /// player too, yet stays and is not marked mine. A space after "&lt;" keeps a name from reading
    /// as a tag.
    /// </summary>
    public static TheoryData<string, string> Boards => new()
    {
        { """{"entries":[{"rank":1,"player":"p1","name":"ann","value":120}]}""", "1 ann 120 mine" },
        { """{"entries":[{"rank":2,"player":"p2","name":"<color=#F00>red","value":5}]}""", "2 < color=#F00>red 5" },
        { """{"entries":[{"rank":3,"player":"p3","name":"a\u0007b<sprite=0>","value":7}]}""", "3 ab< sprite=0> 7" },
        { """{"entries":[{"rank":"1","name":"x","value":1},{"rank":4,"name":"ok","value":9}]}""", "4 ok 9" },
        { """{"entries":[{"rank":1,"name":42,"value":1}]}""", "" },
        { """{"entries":{}}""", "" },
        { """not json""", "" },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void BoardAnswer_ReadsOnlyWholeEntries_AsPlainText(string json, string expected)
    {
        var read = WorldBoards.Parse(json, "p1").Select(e => $"{e.Rank} {e.Name} {e.Value}" + (e.Mine ? " mine" : string.Empty));
        Assert.Equal(expected, string.Join(" | ", read));
    }

    /// <summary>
    /// A missing level reads as 1, but a level of 0 refuses the answer. A negative seed is
    /// accepted; a missing or quoted one is not.
    /// </summary>
    public static TheoryData<string, string?> Dailies => new()
    {
        { """{"date":"2026-12-31","seed":4242,"level":3}""", "2026-12-31 4242 3" },
        { """{"date":"2026-12-31","seed":-7}""", "2026-12-31 -7 1" },
        { """{"date":"31/12/2026","seed":1,"level":3}""", null },
        { """{"date":"2026-12-31","seed":1,"level":0}""", null },
        { """{"date":"2026-12-31","level":3}""", null },
        { """{"date":"2026-12-31","seed":"1","level":3}""", null },
    };

    [Theory]
    [MemberData(nameof(Dailies))]
    public void DailyAnswer_IsTakenOnlyWhole(string json, string? expected)
    {
        var daily = WorldDaily.Parse(json);
        Assert.Equal(expected, daily is null ? null : $"{daily.Date} {daily.Seed} {daily.Level}");
    }
}
