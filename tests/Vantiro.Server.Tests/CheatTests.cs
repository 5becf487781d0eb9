using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Vantiro.Server.Data;

namespace Vantiro.Server.Tests;

/// <summary>One server on loopback for the cheats: each plays real games with the real executable as its own player.</summary>
public sealed class CheatServer : IAsyncLifetime
{
    internal ShiftedClock Clock { get; } = new();

    internal TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync(o => o.RatePerAddress = 100_000, time: Clock, holdGamesSubmissions: true);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// Every cheat the service must refuse, each with a game played for real and the server's verdict read back, and
/// the honest games that must count.
/// </summary>
public sealed class CheatTests(CheatServer fixture) : IClassFixture<CheatServer>, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantiro-cheat-").FullName;
    private int players;

    private TestServer S => fixture.Server;

    private ShiftedClock Clock => fixture.Clock;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private async Task<(string Id, string Token, string DataDir)> PlayerAsync()
    {
        var (id, token) = await S.NewPlayerAsync("Cheat" + Guid.NewGuid().ToString("N")[..8] + players++);
        return (id, token, Path.Combine(dir, id));
    }

    /// <summary>
    /// A game played through, then the server's clock set to the moment that play would have ended in real time:
    /// its last session's stamp plus the recorded time after it.
    /// </summary>
    private byte[] PlayInRealTime(string id, string token, string dataDir, IReadOnlyDictionary<string, int>? store = null, int seed = 7)
    {
        var rec = GameRecordings.PlayWorld(S.Url, id, token, dataDir, seed: seed, storeInts: store);
        var report = GameRecordings.Inspect(rec);
        var last = report.Sessions[^1];
        var stamps = S.Services.GetRequiredService<Store>().SessionStampsAsync(id, [last.Session]).GetAwaiter().GetResult();
        var end = DateTimeOffset.FromUnixTimeMilliseconds(stamps[last.Session]) + TimeSpan.FromSeconds(report.TotalSeconds - last.GameSecondsBefore);
        var ahead = end - Clock.GetUtcNow();
        // A game that began just before the run ended has little play after its stamp, and a loaded machine can take
        // longer than that to end the run: the server's pace rule allows a few seconds either way.
        Assert.True(ahead > TimeSpan.FromSeconds(-3), "the machine took longer than the play itself by " + (-ahead));
        if (ahead > TimeSpan.Zero)
        {
            Clock.Advance(ahead);
        }
        return rec;
    }

    private async Task<JsonElement> VerdictAsync(string token, byte[] recording)
    {
        var (status, body) = await S.SubmitAsync(token, recording);
        Assert.True(status == 202, "submission answered " + status + " " + body);
        Assert.Equal("pending", body.GetProperty("status").GetString());
        return await S.SettledAsync(body.GetProperty("id").GetString()!);
    }

    [Fact]
    public async Task HonestGames_AreAccepted_WithTheReplayedFigures_AndTheNextGoesOnFromTheVerifiedStore()
    {
        var (id, token, data) = await PlayerAsync();
        var first = PlayInRealTime(id, token, data);
        var report = GameRecordings.Inspect(first);
        var verdict = await VerdictAsync(token, first);
        Assert.Equal("accepted", verdict.GetProperty("status").GetString());
        Assert.Equal(report.Games[^1].Score, verdict.GetProperty("score").GetInt64());

        var (_, board) = await S.GetJsonAsync("/v1/boards/score?around=" + id);
        var mine = board.GetProperty("entries").EnumerateArray().Single(e => e.GetProperty("player").GetString() == id);
        Assert.Equal(report.Games[^1].Score, mine.GetProperty("value").GetInt64());
        var (_, levels) = await S.GetJsonAsync("/v1/boards/level?top=100");
        Assert.Contains(levels.GetProperty("entries").EnumerateArray(), e => e.GetProperty("player").GetString() == id && e.GetProperty("value").GetInt64() == report.Games[^1].Level);

        // The next run starts where the accepted one ended: progress earned in verified play.
        var second = PlayInRealTime(id, token, data, seed: 8);
        Assert.Equal(report.EndStore, GameRecordings.Inspect(second).StartStore);
        Assert.NotEqual(report.StartStore, report.EndStore);
        Assert.Equal("accepted", (await VerdictAsync(token, second)).GetProperty("status").GetString());
    }

    public static TheoryData<string> Cheats => [.. CheatCases.Keys];

    /// <summary>Each cheat: what the cheater submits (and as whom), and the reason the server gives.</summary>
    private static readonly Dictionary<string, (Func<CheatTests, Task<(string Token, byte[] Body)>> Make, string Reason)> CheatCases = new()
    {
        ["score edited in the recording's claim"] = (async t =>
        {
            var (id, token, data) = await t.PlayerAsync();
            var rec = t.PlayInRealTime(id, token, data);
            return (token, EditClaimedScore(rec));
        }, "the replay differs from the recorded game: score is "),
        ["recording cut short"] = (async t =>
        {
            var (id, token, data) = await t.PlayerAsync();
            var rec = t.PlayInRealTime(id, token, data);
            return (token, rec[..(rec.Length * 2 / 3)]);
        }, "the replay differs from the recorded game"),
        ["another game version"] = (async t =>
        {
            var (id, token, data) = await t.PlayerAsync();
            return (token, GameRecordings.EditHeader(t.PlayInRealTime(id, token, data), version: "0.8.9"));
        }, "the recording was refused: --replay the recording: refused: it was recorded by Vantiro"),
        ["another player's game"] = (async t =>
        {
            var (id, token, data) = await t.PlayerAsync();
            var (_, thief, _) = await t.PlayerAsync();
            return (thief, t.PlayInRealTime(id, token, data));
        }, "the recording holds a session this server did not give to this player"),
        ["slowed-down game: frame times short of the wall time"] = (async t =>
        {
            var (id, token, data) = await t.PlayerAsync();
            var rec = t.PlayInRealTime(id, token, data);
            t.Clock.Advance(TimeSpan.FromSeconds(GameRecordings.Inspect(rec).TotalSeconds)); // played at half speed
            return (token, rec);
        }, "a slowed or prepared game, or one sent late"),
        ["machine-made recording: more play than time passed"] = (async t =>
        {
            var (id, token, data) = await t.PlayerAsync();
            return (token, GameRecordings.PlayWorld(t.S.Url, id, token, data)); // made as fast as the machine goes
        }, "passed on the server"),
        ["offline TAS on an old session"] = (async t =>
        {
            var (id, token, data) = await t.PlayerAsync();
            var rec = t.PlayInRealTime(id, token, data);
            t.Clock.Advance(TimeSpan.FromHours(3)); // worked on for hours after the session's stamp
            return (token, rec);
        }, "a slowed or prepared game, or one sent late"),
        ["store edited to lift the level, the gems and the points per ring"] = (async t =>
        {
            var (id, token, data) = await t.PlayerAsync();
            return (token, t.PlayInRealTime(id, token, data, new Dictionary<string, int> { ["CurrentLevel"] = 12, ["GemCount"] = 900 }));
        }, "it starts from progress not earned in verified play"),
        ["store edited inside a verified recording"] = (async t =>
        {
            var (id, token, data) = await t.PlayerAsync();
            var rec = t.PlayInRealTime(id, token, data);
            return (token, GameRecordings.EditHeader(rec, prefs: p => p.Replace("\"CurrentLevel\":{\"int\":1}", "\"CurrentLevel\":{\"int\":9}", StringComparison.Ordinal)
                .Replace("}", ",\"CurrentLevel\":{\"int\":9}}", StringComparison.Ordinal)));
        }, "the replay differs from the recorded game"),
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public async Task Cheat_IsRefused_WithItsReason(string cheat)
    {
        var (make, reason) = CheatCases[cheat];
        var (token, body) = await make(this);
        var verdict = await VerdictAsync(token, body);
        Assert.True(verdict.GetProperty("status").GetString() == "refused", cheat + ": " + verdict);
        Assert.Contains(reason, verdict.GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.True(verdict.GetProperty("score").ValueKind == JsonValueKind.Null, "a refused game has no score");
    }

    [Fact]
    public async Task RecordingEditedInItsFrames_CountsNothingItDidNotPlay()
    {
        var (id, token, data) = await PlayerAsync();
        var rec = PlayInRealTime(id, token, data);
        var framesFrom = 14 + BitConverter.ToInt32(rec, 10) + 8;
        var framesTo = rec.AsSpan().LastIndexOf("{"u8);

        // The game as played, then six copies each with one byte changed somewhere in its frames, sent together.
        var ids = new List<string>();
        foreach (var k in Enumerable.Range(0, 7))
        {
            var body = (byte[])rec.Clone();
            if (k > 0)
            {
                body[framesFrom + ((framesTo - framesFrom) * k / 7)] ^= 0x5A;
            }

            var (status, answer) = await S.SubmitAsync(token, body);
            Assert.Equal(202, status);
            ids.Add(answer.GetProperty("id").GetString()!);
        }

        var verdicts = new List<JsonElement>();
        foreach (var gid in ids)
        {
            verdicts.Add(await S.SettledAsync(gid));
        }

        Assert.Equal("accepted", verdicts[0].GetProperty("status").GetString());
        var reasons = verdicts.Skip(1).Select(v => v.GetProperty("status").GetString() + ": " + v.GetProperty("reason").GetString()).ToList();

        // A changed byte either damages the recording or changes the game, which the replay finds, or changes nothing
        // that counts, and the game was counted already: never a second entry, never other figures, never a crash.
        Assert.All(reasons, r => Assert.True(
            r.StartsWith("refused: the replay differs from the recorded game", StringComparison.Ordinal)
            || r.StartsWith("refused: the recording was refused: the recording is damaged after frame", StringComparison.Ordinal)
            || r == "refused: this game was counted already", r));
        Assert.Contains(reasons, r => !r.EndsWith("counted already", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SameRecordingTwice_OrByAnotherPlayer_IsRefusedAtOnce_AndCountsOnce()
    {
        var (id, token, data) = await PlayerAsync();
        var (_, other, _) = await PlayerAsync();
        var rec = PlayInRealTime(id, token, data);
        Assert.Equal("accepted", (await VerdictAsync(token, rec)).GetProperty("status").GetString());
        foreach (var who in new[] { token, other })
        {
            var (status, body) = await S.SubmitAsync(who, rec);
            Assert.Equal(409, status);
            Assert.Equal("this recording was submitted before", body.GetProperty("error").GetString());
        }

        var (_, board) = await S.GetJsonAsync("/v1/boards/score?top=100");
        Assert.Single(board.GetProperty("entries").EnumerateArray(), e => e.GetProperty("player").GetString() == id);
    }

    // The claim is the recording's closing outcome, a JSON text at its very end: a cheater raises the score there.
    private static byte[] EditClaimedScore(byte[] rec)
    {
        var at = rec.AsSpan().LastIndexOf("\"score\":"u8);
        Assert.True(at > 0, "no claimed score in the recording");
        var start = at + "\"score\":".Length;
        var edited = (byte[])rec.Clone();
        Assert.InRange(edited[start], (byte)'0', (byte)'9');
        edited[start] = edited[start] == (byte)'9' ? (byte)'8' : (byte)(edited[start] + 1);
        return edited;
    }
}
