using Vantiro.Server.Verification;

namespace Vantiro.Server.Tests;

/// <summary>What the server refuses to start with, and the limits its replays run under.</summary>
public sealed class StartupTests
{
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--data-dir"], "--data-dir needs a folder" },
        { ["--postgres", " "], "--postgres needs a connection string" },
        { ["--workers", "0"], "--workers needs a whole number from 1 to 64" },
        { ["--workers", "two"], "--workers needs a whole number from 1 to 64" },
        { ["--max-recording-bytes", "10"], "--max-recording-bytes needs a whole number from 64 to 1073741824" },
        { ["--rate-per-address", "-5"], "--rate-per-address needs a whole number from 1 to 1000000" },
        { ["--rate-per-player", "1e3"], "--rate-per-player needs a whole number from 1 to 1000000" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void CommandLine_BadValue_SaysWhich(string[] args, string error)
    {
        Assert.Null(ServerOptions.Parse(args, out var said));
        Assert.Equal(error, said);
    }

    [Fact]
    public void CommandLine_PassesWhatItDoesNotKnowToAspNet()
    {
        var o = ServerOptions.Parse(["--urls", "http://127.0.0.1:9999", "--workers", "3", "--environment", "x"], out _)!;
        Assert.Equal(["--urls", "http://127.0.0.1:9999", "--environment", "x"], o.AspNetArgs);
        Assert.Equal(3, o.Workers);
    }

    [Fact]
    public async Task Start_RefusesASecondServerOnOneEmbeddedDatabase_AndAMissingGameOrABadConnectionString()
    {
        await using var first = await TestServer.StartAsync();
        var same = ServerOptions.Parse(["--data-dir", first.DataDir, "--game", GameRecordings.GamePath], out _)!;
        var e = await Assert.ThrowsAsync<ServerStartException>(() => ServerApp.BuildAsync(same, ["--urls", "http://127.0.0.1:0"]));
        Assert.Contains("another server is using the data folder", e.Message, StringComparison.Ordinal);

        var dir = Directory.CreateTempSubdirectory("vantiro-start-").FullName;
        try
        {
            var noGame = ServerOptions.Parse(["--data-dir", dir, "--game", Path.Combine(dir, "nothing")], out _)!;
            Assert.Contains("no such file", (await Assert.ThrowsAsync<ServerStartException>(() => ServerApp.BuildAsync(noGame, []))).Message, StringComparison.Ordinal);
            var badPg = ServerOptions.Parse(["--data-dir", dir, "--postgres", "Hots=;;==x"], out _)!;
            Assert.Contains("PostgreSQL connection string", (await Assert.ThrowsAsync<ServerStartException>(() => ServerApp.BuildAsync(badPg, []))).Message, StringComparison.Ordinal);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Replay_OverItsCpuBudget_IsStopped()
    {
        // A long game (about 14 minutes of play) against a budget of one CPU second: the limit, not the game, ends it.
        var dir = Directory.CreateTempSubdirectory("vantiro-cpu-").FullName;
        try
        {
            var rec = GameRecordings.RecordPlain(100_000, dir);
            var runner = new ReplayRunner(GameRecordings.GamePath, dir, maxCpuSeconds: 0.5);
            Assert.Equal(0.5, runner.CpuBudget(rec.Length));
            var outcome = await runner.RunAsync(rec, CancellationToken.None);

            // SIGXCPU at the limit, SIGKILL past it; on a machine so busy that one CPU second takes longer than the
            // wall limit (13 s here), that limit ends it first. Either way no report: the game never finished.
            Assert.True(outcome.TimedOut || outcome.ExitCode is 128 + 24 or 128 + 9, "exit " + outcome.ExitCode + " after " + outcome.WallSeconds + " s");
            Assert.Null(outcome.Report);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
