using Vantiro.Tests;

namespace Vantiro.Desktop.Tests.World;

/// <summary>Submissions made while the world server cannot be reached wait in the data folder and go, in order, once it is back.</summary>
public sealed class WorldOutboxTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantiro-outbox-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ServerAway_GamesWaitInTheOutbox_ThenGoInTheOrderPlayed()
    {
        var data = Path.Combine(_dir, "data");
        int port;
        using (var world = new LoopbackWorld())
        {
            port = world.Port;
            // A headless run is over in a blink, and a loaded or traced machine answers slowly: each try runs
            // twice as long as the one before, until the registration's answer was taken.
            for (var i = 0; i < 10 && !Registered(data); i++)
            {
                Assert.Equal(0, GameProcess.Run(Args(data, port, "--frames", Frames(i), "--player-name", "bob")).ExitCode);
            }

            Assert.True(Registered(data));
        }

        // Played with the server gone: nothing is lost, one quiet log line at most, and the run ends normally.
        var away = GameProcess.Run(Args(data, port, "--autoplay", "--seed", "3", "--frames", "40000"));
        Assert.Equal(0, away.ExitCode);
        var outbox = Path.Combine(data, "world", "outbox");
        var waiting = Directory.GetFiles(outbox, "*.rec").Order(StringComparer.Ordinal).ToArray();
        Assert.True(waiting.Length >= 2, "waiting: " + waiting.Length);
        var kept = waiting.Select(File.ReadAllBytes).ToArray();

        using var back = new LoopbackWorld(port);
        for (var i = 0; i < 10 && Directory.GetFiles(outbox, "*.rec").Length > 0; i++)
        {
            Assert.Equal(0, GameProcess.Run(Args(data, port, "--frames", Frames(i))).ExitCode);
        }

        Assert.Empty(Directory.GetFiles(outbox, "*.rec"));
        var sent = back.Games.Select(g => g.Body).ToArray();
        Assert.Equal(kept.Length, sent.Length);
        for (var i = 0; i < kept.Length; i++)
        {
            Assert.Equal(kept[i], sent[i]);
        }
    }

    [Fact]
    public void WithoutAServer_NothingIsRecordedOrKeptForOne()
    {
        var data = Path.Combine(_dir, "plain");
        Assert.Equal(0, GameProcess.Run("--headless", "--autoplay", "--frames", "2000", "--data-dir", data, "--time-server", "127.0.0.1:9").ExitCode);
        Assert.False(Directory.Exists(Path.Combine(data, "world")));
    }

    private static string Frames(int attempt) => (3000 << attempt).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool Registered(string data) =>
        File.Exists(Path.Combine(data, "prefs.json")) && File.ReadAllText(Path.Combine(data, "prefs.json")).Contains("WorldPlayerId", StringComparison.Ordinal);

    private static string[] Args(string data, int port, params string[] more) =>
        ["--headless", "--data-dir", data, "--time-server", "127.0.0.1:9", "--leaderboard-server", "http://127.0.0.1:" + port + "/", .. more];
}
