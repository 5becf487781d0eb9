using System.Text;
using System.Text.Json;
using Vantiro.Tests;

namespace Vantiro.Desktop.Tests.World;

/// <summary>One autopilot session against a loopback world server, shared by the tests that read what it sent.</summary>
public sealed class WorldSessionFixture : IDisposable
{
    public WorldSessionFixture()
    {
        Data = Path.Combine(Dir, "data");
        using var world = new LoopbackWorld();
        Run = GameProcess.Run(
            "--headless", "--autoplay", "--seed", "3", "--frames", "40000", "--data-dir", Data, "--time-server", "127.0.0.1:9",
            "--leaderboard-server", world.Url, "--player-name", "ann");

        // Sent while the run went on; give the last one a moment to land.
        for (var i = 0; i < 50 && world.Games.Count < 2; i++)
        {
            Thread.Sleep(100);
        }

        Games = world.Games.ToArray();
        Requests = world.Requests.ToArray();
    }

    public string Dir { get; } = Directory.CreateTempSubdirectory("vantiro-world-").FullName;

    public string Data { get; }

    internal GameProcess.Result Run { get; }

    public (byte[] Body, string? Authorization)[] Games { get; }

    public string[] Requests { get; }

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}

/// <summary>What the game sends a world server, and that the server's replay check holds for it.</summary>
public sealed class WorldSubmissionTests(WorldSessionFixture session) : IClassFixture<WorldSessionFixture>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantiro-world-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EveryEndedGame_IsSentAsACut_ThatTheReplayReproduces_GameByGame()
    {
        Assert.Equal(0, session.Run.ExitCode);
        Assert.True(session.Games.Length >= 3, "games sent: " + session.Games.Length + "; requests: " + string.Join(", ", session.Requests));

        // The run quit inside a game: its last submission is the whole recording, sent on the way out.
        Assert.Empty(Directory.GetFiles(Path.Combine(session.Data, "world", "outbox"), "*.rec"));
        for (var i = 0; i < session.Games.Length; i++)
        {
            var (code, report) = Verify(session.Games[i].Body, "sent" + i);
            Assert.Equal(0, code);
            Assert.True(report.GetProperty("matches").GetBoolean(), report.ToString());

            // Each submission holds the games before it; the one it claims is the last, ended where it was cut.
            var games = report.GetProperty("games");
            Assert.Equal(i + 1, games.GetArrayLength());
            Assert.Equal(i, report.GetProperty("claim").GetInt32());
            var last = games[i];
            var whole = i == session.Games.Length - 1;
            Assert.Equal(whole ? 40000 : report.GetProperty("frames").GetInt32(), last.GetProperty("endFrame").GetInt32());
            Assert.Equal("normal", last.GetProperty("kind").GetString());
            Assert.True(last.GetProperty("score").GetInt32() > 0);

            // A game after the first starts with its player known, so it ends with a session of its own (the one
            // the quit ended may have begun frames before, its session still on the way).
            var sessions = report.GetProperty("sessions").EnumerateArray().Select(s => s.GetProperty("session").GetString()).ToList();
            Assert.NotEmpty(sessions);
            if (i > 0 && !whole)
            {
                Assert.Contains(last.GetProperty("session").GetString(), sessions);
            }
        }
    }

    [Fact]
    public void TheToken_GoesOnlyInTheAuthorizationHeader_NeverIntoARecordingOrTheLog()
    {
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(session.Data, "prefs.json")));
        var token = prefs.RootElement.GetProperty("WorldToken").GetProperty("text").GetString()!;
        Assert.StartsWith("secret-token-", token);
        var secret = Encoding.UTF8.GetBytes(token);
        Assert.All(session.Games, g => Assert.Equal("Bearer " + token, g.Authorization));
        Assert.All(session.Games, g => Assert.Equal(-1, g.Body.AsSpan().IndexOf(secret)));
        foreach (var file in Directory.GetFiles(session.Data, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("prefs.json", StringComparison.Ordinal)))
        {
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(secret) < 0, file + " holds the token");
        }

        Assert.DoesNotContain(token, session.Run.Stdout + session.Run.Stderr, StringComparison.Ordinal);
    }

    // Edits a player could make to a sent recording; each is found out by the replay.
    public static TheoryData<string> Edits => new() { "claimed score", "frames' input", "cut short" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditedSubmission_DoesNotVerify(string edit)
    {
        var body = (byte[])session.Games[0].Body.Clone();
        switch (edit)
        {
            case "claimed score":
                var text = Encoding.UTF8.GetString(body);
                var at = text.LastIndexOf("\"score\":", StringComparison.Ordinal) + 8;
                body[at] = body[at] == (byte)'9' ? (byte)'8' : (byte)(body[at] + 1);
                break;
            case "frames' input":
                // One bit in every 97th byte of the middle half: a change that leaves the game as it was would
                // be no cheat, so the edit is one that plays differently.
                for (var i = body.Length / 4; i < body.Length * 3 / 4; i += 97)
                {
                    body[i] ^= 0x10;
                }

                break;
            default:
                body = body[..(body.Length - 40)];
                break;
        }

        var (code, report) = Verify(body, "edited");
        Assert.NotEqual(0, code == 0 && report.GetProperty("matches").GetBoolean() ? 0 : 1);
        Assert.False(report.GetProperty("matches").GetBoolean());
        Assert.False(string.IsNullOrEmpty(report.GetProperty("firstDifference").GetString()));
    }

    [Fact]
    public void NotARecording_IsRefused_WithAReport()
    {
        var path = Path.Combine(_dir, "junk.rec");
        File.WriteAllText(path, "this is not a recording");
        var report = Path.Combine(_dir, "junk.json");
        var result = GameProcess.Run("--headless", "--replay", path, "--verify-report", report);
        Assert.Equal(2, result.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.False(doc.RootElement.GetProperty("matches").GetBoolean());
        Assert.True(doc.RootElement.GetProperty("refused").GetBoolean());
    }

    private (int Code, JsonElement Report) Verify(byte[] recording, string name)
    {
        var path = Path.Combine(_dir, name + ".rec");
        File.WriteAllBytes(path, recording);
        var report = Path.Combine(_dir, name + ".json");
        var result = GameProcess.Run("--headless", "--replay", path, "--verify-report", report);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        return (result.ExitCode, doc.RootElement.Clone());
    }
}
