/*
 * Checks the values derived from the stored level, lost streak and score: relative level, points
 * per ring, and the totals they lead to. The game manager's properties go to the store on each
 * access, so tests set up state through either the properties or the data gateway.
 */
namespace Vantiro.Game.Tests.Core;

public sealed class LevelValuesTests
{
    /// <summary>
    /// Each loss takes one off the level, five at most and never below 1: 12 with 9 losses gives 7,
    /// and 3 with 7 gives 1. Points follow the real level, not the eased one, and stop at 100.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 1)]
    [InlineData(150, 0, 150, 100)]
    [InlineData(100, 0, 100, 100)]
    [InlineData(3, 7, 1, 3)]
    [InlineData(12, 2, 10, 12)]
    [InlineData(12, 5, 7, 12)]
    [InlineData(12, 9, 7, 12)]
    public void LevelAndLostStreak_GiveRelativeLevelAndPointsPerRing(int level, int losses, int relative, int points)
    {
        using var game = new GameHarness();
        var gm = game.GameManager;
        gm.CurrentLevel = level;
        gm.dataManager.SetInt("consecutiveLostCount", losses);

        Assert.Equal(relative, gm.CurrentRelativeLevel);
        Assert.Equal(points, gm.ScoreMultiplier);
    }

    [Fact]
    public void FreshInstall_StartsAtLevelOneWithNothing()
    {
        using var game = new GameHarness();
        var gm = game.GameManager;

        Assert.Equal(1, gm.CurrentLevel);
        Assert.Equal(0, gm.score);
        Assert.Equal(0, gm.GemCount);
        Assert.False(gm.isSecondChance);
        Assert.Equal(1, gm.CurrentRelativeLevel);
        // Reading the default of 1 must not write it; the key stays absent.
        Assert.False(gm.dataManager.HasKey("CurrentLevel"));
    }

    [Fact]
    public void Losses_EaseTheLevelAndAWinRestoresIt()
    {
        using var game = new GameHarness();
        var gm = game.GameManager;
        gm.CurrentLevel = 12;

        gm.GameOver(false);
        gm.GameOver(true);
        Assert.Equal(2, gm.dataManager.GetInt("consecutiveLostCount", 0));
        Assert.Equal(10, gm.CurrentRelativeLevel);

        gm.Win();
        // With -1 as the default, a 0 proves the streak was stored as zero and not merely missing.
        Assert.Equal(0, gm.dataManager.GetInt("consecutiveLostCount", -1));
        Assert.Equal(12, gm.CurrentRelativeLevel);
    }

    [Fact]
    public void PersistedProperties_ReadTheStoreOnEveryAccess()
    {
        using var game = new GameHarness();
        var gm = game.GameManager;

        gm.dataManager.SetInt("CurrentLevel", 9);
        gm.dataManager.SetInt("CurrentScore", 40);
        gm.dataManager.SetInt("GemCount", 15);
        gm.dataManager.SetBool("isSecondChance", true);

        // The writes above bypassed the properties, so a value cached in the manager would fail
        // here.
        Assert.Equal(9, gm.CurrentLevel);
        Assert.Equal(40, gm.score);
        Assert.Equal(15, gm.GemCount);
        Assert.True(gm.isSecondChance);
    }

    [Fact]
    public void AddPoint_AddsTheLevelsPointsToTheScore()
    {
        using var game = new GameHarness();
        var gm = game.GameManager;
        gm.CurrentLevel = 4;
        gm.score = 10;

        gm.AddPoint();
        gm.AddPoint();

        // Level 4 gives 4 points a call: 10 + 4 + 4.
        Assert.Equal(18, gm.score);
    }
}
