/*
 * Runs the daily game end to end in a harnessed game that talks to a loopback server, and checks
 * that without a server nothing of it appears. PlayDaily does the work: it gives a player their
 * own progress, taps the button, records the tower, loses, restarts and checks that the progress
 * is back. The server and the temporary outbox root are shared by both players of a test and
 * removed in Dispose.
 */
using System.Globalization;
using Vantiro.Engine;
using Vantiro.Game.Tests.Screens;
using Vantiro.Sdk;
using Vantiro.Tests;

namespace Vantiro.Game.Tests.Services;

/// <summary>The day's game against a world server on loopback: the DAILY button, the server's start, the same tower for everyone.</summary>
public sealed class WorldDailyTests : IDisposable
{
    private readonly LoopbackWorld _world = new();
    private readonly string _outboxes = Directory.CreateTempSubdirectory("vantiro-daily-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_outboxes, recursive: true);
    }

    [Fact]
    public void Daily_PlaysTheServersTowerFromItsStart_ThenGivesThePlayersOwnProgressBack()
    {
        // Two players of different progress and seeds get the same tower from the day's seed.
        var first = PlayDaily(seed: 11, ownLevel: 8, ownGems: 40);
        var second = PlayDaily(seed: 97, ownLevel: 2, ownGems: 0);
        Assert.Equal(first, second);
    }

    [Fact]
    public void WithoutAServer_NoDailyButtonShows()
    {
        using var game = new GameHarness();
        game.Step(240);
        Assert.Null(game.FindComponent<WorldHome>());
        Assert.Null(game.Find("DailyButton"));
        Assert.False(WorldPlay.IsSet);
    }

    // Plays the day's game to its first loss and a new game; returns the daily tower's rings as text.
    private string PlayDaily(int seed, int ownLevel, int ownGems)
    {
        // Each seed gets its own folder, so the second player does not start with the first one's
        // outbox.
        var outbox = Path.Combine(_outboxes, seed.ToString(CultureInfo.InvariantCulture));
        var service = WorldService.Live(new WorldHttp(new WorldSettings { Server = new Uri(_world.Url), OutboxDirectory = outbox }));
        using var game = new GameHarness(new HarnessOptions { Seed = seed, World = service, PlayerName = "p" + seed });
        game.Data.SetInt("CurrentLevel", ownLevel);
        game.Data.SetInt("GemCount", ownGems);
        var daily = game.FindComponent<WorldHome>()!.dailyButton;
        // The button is waited for, not expected at once, because it depends on the server's
        // answer.
        Assert.True(game.WaitFor(() => daily.activeSelf, 10f), "the DAILY button never showed");

        game.Tap(daily);
        game.Step(2);
        Assert.True(WorldPlay.InDaily);
        // Level 3 and no gems come from the day's start, not from the player's own 8 and 40 or 2
        // and 0.
        Assert.Equal(3, game.GameManager.CurrentLevel);
        Assert.Equal(0, game.GameManager.GemCount);
        // Sorting by id and rounding the angles to one decimal gives text that can be compared
        // between two separate games.
        var tower = string.Join(";", GameObject.FindObjectsOfType<Helix>().OrderBy(h => h.id)
            .Select(h => h.transform.eulerAngles.Y.ToString("0.#", CultureInfo.InvariantCulture)));

        game.DragOnce();
        Assert.True(WorldPlay.Games.Count == 1 && WorldPlay.Games[0] is { Kind: "daily", DailyDate: "2026-12-31", Seed: 4242, StartLevel: 3 });
        game.GameManager.GameOver(isFlooded: true);
        game.GameManager.RestartGame();
        game.Step(2);

        Assert.False(WorldPlay.InDaily);
        Assert.Equal(ownLevel, game.GameManager.CurrentLevel);
        Assert.Equal(ownGems, game.GameManager.GemCount);
        // The record of the daily game outlives the restart, and a nonzero end frame shows that it
        // was closed.
        Assert.NotEqual(0, WorldPlay.Games[0].EndFrame);
        return tower;
    }
}
