using Vantiro.Engine;

namespace Vantiro.Game.Tests.Services;

public sealed class StatsManagerTests
{
    [Fact]
    public void Counters_LiveUnderTheirKeys()
    {
        using var game = new GameHarness();
        game.Step(2);

        game.DragOnce();
        game.GameManager.statsManager.HighScore = 12;

        Assert.Equal(1, PlayerPrefs.GetInt("ApplicationOpenedCount"));
        Assert.Equal(1, PlayerPrefs.GetInt("gamesPlayedCount"));
        Assert.Equal(12, PlayerPrefs.GetInt("highScore"));
    }

    [Fact]
    public void Counters_SurviveRelaunches()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        game.GameManager.statsManager.HighScore = 30;

        game.Relaunch();
        game.Relaunch();

        var stats = game.GameManager.statsManager;
        Assert.Equal(3, stats.ApplicationOpenedCount);
        Assert.Equal(1, stats.GamesPlayedCount);
        Assert.Equal(30, stats.HighScore);
    }
}
