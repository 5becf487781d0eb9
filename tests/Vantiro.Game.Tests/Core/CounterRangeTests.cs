/*
 * Pushes the GameManager counters to both ends of their range, with a new GameHarness for each
 * case. Bad low values are written through DataManager, past the GameManager setters, and then
 * read back through its properties. The top end is reached by setting a counter near int.MaxValue
 * and calling the methods that raise it.
 */
using Vantiro.Game.Tests.Play;

namespace Vantiro.Game.Tests.Core;

/// <summary>Counters never wrap, and stored values outside their range read as the defaults.</summary>
public sealed class CounterRangeTests
{
    [Theory]
    [InlineData("CurrentLevel", -5, 1)]
    [InlineData("CurrentLevel", 0, 1)]
    [InlineData("CurrentLevel", int.MinValue, 1)]
    [InlineData("CurrentLevel", 9, 9)]
    [InlineData("GemCount", -1, 0)]
    [InlineData("GemCount", int.MinValue, 0)]
    [InlineData("CurrentScore", -7, 0)]
    public void StoredValue_OutsideItsRange_ReadsAsTheDefault(string key, int stored, int read)
    {
        using var game = new GameHarness();
        var gm = game.GameManager;

        game.Data.SetInt(key, stored, false);

        // The default arm serves the CurrentScore rows, whose value is read as score.
        Assert.Equal(read, key switch
        {
            "CurrentLevel" => gm.CurrentLevel,
            "GemCount" => gm.GemCount,
            _ => gm.score,
        });
    }

    [Theory]
    [InlineData(-100)]
    [InlineData(int.MinValue)]
    public void LostStreak_Negative_EasesNothing(int lost)
    {
        using var game = new GameHarness();
        game.GameManager.CurrentLevel = 8;
        game.Data.SetInt("consecutiveLostCount", lost, false);

        // A negative streak must not shift the level either way, so 8 stays 8. int.MinValue is the
        // hard case, since negating it overflows back to itself.
        Assert.Equal(8, game.GameManager.CurrentRelativeLevel);
    }

    // A stored level of -5 could never be won or lost; read as 1, its run plays like level 1.
    [Fact]
    public void StoredLevel_MinusFive_BuildsTheFirstLevelsTower()
    {
        using var game = new GameHarness();
        game.LoadLevel(-5);

        Assert.Equal(1, game.GameManager.CurrentLevel);
        Assert.Equal(5, game.GameManager.helixManager.maxHelixCountForLevel);
    }

    [Theory]
    [InlineData(int.MaxValue - 1)]
    [InlineData(int.MaxValue)]
    public void LevelAndScore_AtTheLargestValue_StopThere(int start)
    {
        using var game = new GameHarness();
        var gm = game.GameManager;
        gm.CurrentLevel = start;
        gm.score = start;

        // Two calls are needed: from int.MaxValue - 1 the first reaches the limit and the second
        // would wrap to a negative number.
        gm.LevelCompletedClose();
        gm.LevelCompletedClose();
        gm.AddPoint();
        gm.AddPoint();

        Assert.Equal(int.MaxValue, gm.CurrentLevel);
        Assert.Equal(int.MaxValue, gm.score);
        // The tower's size has its own ceiling, so even the largest level asks for 30 rings.
        Assert.Equal(30, gm.helixManager.maxHelixCountForLevel);
    }
}
