/*
 * Exercises Store and Migrations on a SQLite file, without the HTTP layer. xUnit makes a new
 * instance of the class for each test, so each has its own folder; InitializeAsync migrates the
 * database there before creating the store, and DisposeAsync removes it. A game's path is to be
 * queued for an existing player, taken as a job, then accepted or refused. Times are small numbers
 * passed in by the test, so a lease can run out without waiting.
 */
using Vantiro.Server.Data;

namespace Vantiro.Server.Tests;

/// <summary>The data layer on a real embedded database: the queue's order and the boards' ranks.</summary>
public sealed class StoreTests : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantiro-store-test-").FullName;
    private Store store = null!;

    public async Task InitializeAsync()
    {
        var db = Database.Sqlite(Path.Combine(dir, "t.db"));
        await Migrations.RunAsync(db);
        store = new Store(db);
    }

    public Task DisposeAsync()
    {
        // Pooled connections can keep t.db open and make deleting the folder fail, so they are
        // closed first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
        return Task.CompletedTask;
    }

    private async Task<string> PlayerAsync(string name)
    {
        var id = Api.Tokens.NewId(8);
        Assert.True(await store.CreatePlayerAsync(id, name, name.ToLowerInvariant(), Api.Tokens.Hash(Api.Tokens.NewToken()), 0));
        return id;
    }

    /// <summary>
    /// The random fourth argument keeps the games apart: the store refuses a repeat of that value,
    /// while the bytes here are the same for each game.
    /// </summary>
    private async Task<string> QueueAsync(string player, long at)
    {
        var id = Api.Tokens.NewId(10);
        Assert.True(await store.InsertGameAsync(id, player, Api.Tokens.NewId(32), at, [1, 2, 3]));
        return id;
    }

    private static Acceptance Accepting(string key, long score, long level = 1) =>
        new(key, "normal", null, score, level, "s0", "s1", "{}", [("score", score), ("level", level)]);

    [Fact]
    public async Task Migrations_RunTwice_ChangeNothing_AndANewerSchemaIsRefused()
    {
        var db = Database.Sqlite(Path.Combine(dir, "t.db"));
        // InitializeAsync has already migrated this file, so both runs find nothing to do and
        // still return 1; the result is not a count of steps applied.
        Assert.Equal(1, await Migrations.RunAsync(db));
        var secret = await Migrations.DailySecretAsync(db);
        Assert.Equal(1, await Migrations.RunAsync(db));
        Assert.Equal(secret, await Migrations.DailySecretAsync(db));

        await using (var c = await db.OpenAsync())
        {
            await Sql.ExecAsync(c, null, "INSERT INTO schema_migrations (version, applied_ms) VALUES (99, 0)");
        }

        var e = await Assert.ThrowsAsync<ServerStartException>(() => Migrations.RunAsync(db));
        Assert.Contains("newer than this server", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Queue_TakesEachPlayersGamesInOrder_OneAtATime()
    {
        var ann = await PlayerAsync("Ann");
        var bob = await PlayerAsync("Bob");
        var a1 = await QueueAsync(ann, 1);
        var a2 = await QueueAsync(ann, 2);
        var b1 = await QueueAsync(bob, 3);

        // At time 10 the first call takes a1. The second passes over a2, though it was queued
        // before b1, because a1 is still running. The third finds only a2 left and gives null;
        // refusing a1 frees it.
        var first = await store.TakeJobAsync(10, 1000, "w");
        var second = await store.TakeJobAsync(10, 1000, "w");
        Assert.Equal(a1, first!.Id);
        Assert.Equal(b1, second!.Id); // Ann's next waits for her first
        Assert.Null(await store.TakeJobAsync(10, 1000, "w"));

        await store.RefuseAsync(a1, "no", 20);
        Assert.Equal(a2, (await store.TakeJobAsync(20, 1000, "w"))!.Id);
    }

    [Fact]
    public async Task Queue_TakesAgainAJobWhoseLeaseRanOut_CountingTries()
    {
        var ann = await PlayerAsync("Ann");
        var g = await QueueAsync(ann, 1);
        Assert.Equal(1, (await store.TakeJobAsync(10, 1000, "dead"))!.Attempts);
        // The lease taken at 10 for 1000 lasts to 1010: at 500 the job is still held, at 1011 it
        // can be taken again and counts as the second try.
        Assert.Null(await store.TakeJobAsync(500, 1000, "w"));
        var again = await store.TakeJobAsync(1011, 1000, "w");
        Assert.Equal((g, 2), (again!.Id, again.Attempts));
        Assert.Equal("running", (await store.GameAsync(g))!.Status);
    }

    [Fact]
    public async Task Insert_SameBytesTwice_IsRefused_EvenForAnotherPlayer()
    {
        var ann = await PlayerAsync("Ann");
        var bob = await PlayerAsync("Bob");
        Assert.True(await store.InsertGameAsync("g1", ann, "same", 1, [1]));
        Assert.False(await store.InsertGameAsync("g2", ann, "same", 2, [1]));
        Assert.False(await store.InsertGameAsync("g3", bob, "same", 3, [1]));
        Assert.Null(await store.GameAsync("g3"));
    }

    [Fact]
    public async Task Boards_KeepEachPlayersBest_RankTies_AndShowTheEntriesAround()
    {
        // Sorted, these are 95, 90, 85, 80, 80, 70, 65, 60, 50, 40, 30, 20, 10. The two 80s share
        // rank 4 and 70 gets rank 6, so player 6, with 10, is 13th.
        var scores = new[] { 50L, 80, 80, 20, 95, 60, 10, 70, 30, 40, 90, 85, 65 };
        var players = new List<string>();
        for (var i = 0; i < scores.Length; i++)
        {
            var p = await PlayerAsync("P" + i);
            players.Add(p);
            var g = await QueueAsync(p, i);
            // The earlier games are settled by now, so this call takes the one just queued.
            await store.TakeJobAsync(100, 1000, "w");
            Assert.True(await store.AcceptAsync(g, p, 1000 + i, Accepting("k" + i, scores[i]), 100));
        }

        // A worse later game does not lower the best; a better one lifts it.
        var worse = await QueueAsync(players[0], 50);
        await store.TakeJobAsync(100, 1000, "w");
        Assert.True(await store.AcceptAsync(worse, players[0], 5000, Accepting("k-worse", 5), 100));
        var top = await store.BoardAsync("score", null, 5);
        Assert.Equal([95L, 90, 85, 80, 80], top.Select(e => e.Value));
        Assert.Equal([1L, 2, 3, 4, 4], top.Select(e => e.Rank));
        Assert.Equal(players[1], top[3].Player); // equal values: the earlier one first

        var around = await store.BoardAsync("score", players[6], 10); // the last place, 13th
        // Range(8, 6) gives ranks 8 to 13: the player's own place and the five above it, with none
        // below to show.
        Assert.Equal(Enumerable.Range(8, 6).Select(i => (long)i), around.Select(e => e.Rank));
        Assert.Equal(players[6], around[^1].Player);
        Assert.Equal(50, (await store.BoardAsync("score", players[0], 10)).Single(e => e.Player == players[0]).Value);
        Assert.Empty(await store.BoardAsync("daily:2026-12-31", players[0], 10));
    }

    [Fact]
    public async Task Accept_TheSameGameTwice_CountsOnce()
    {
        var ann = await PlayerAsync("Ann");
        var g1 = await QueueAsync(ann, 1);
        await store.TakeJobAsync(10, 1000, "w");
        Assert.True(await store.AcceptAsync(g1, ann, 1, Accepting("s1:100", 40), 10));
        var g2 = await QueueAsync(ann, 2);
        await store.TakeJobAsync(10, 1000, "w");
        // The second submission has its own id but the same game key, so it is turned down and its
        // 99 does not replace the 40, although it is higher.
        Assert.False(await store.AcceptAsync(g2, ann, 2, Accepting("s1:100", 99), 10));
        Assert.Equal(40, (await store.BoardAsync("score", null, 10)).Single().Value);
        Assert.True(await store.IsCountedAsync("s1:100"));
    }
}
