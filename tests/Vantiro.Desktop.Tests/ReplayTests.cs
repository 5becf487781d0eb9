/*
 * Records a session by running the game executable headless, then runs it again with --replay on
 * that recording or on an altered copy. Record leaves live.rec, live.json and a data folder in one
 * temporary folder, and each test writes its altered recording there too. The tests judge the
 * second run from outside, by its exit code, its game lines on stderr and the scene it dumps. A
 * replay that matches or was cut short exits with 0, one that differs with 1 and a refused one
 * with 2.
 */
using Vantiro.Engine;

namespace Vantiro.Desktop.Tests;

/// <summary>Recordings made by the executable replay to the same game, and damaged or foreign ones are refused.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so fixed names such as
    /// live.rec never meet those of another case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantiro-replay-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void HeadlessAutoplay_ReplayedHeadless_SameSceneAndFigures()
    {
        var rec = Record(frames: 3000, seed: 7);
        // The scene and the store are read before the replay starts, so the later comparisons use
        // what the recording run left behind.
        var live = File.ReadAllText(Path.Combine(_dir, "live.json"));
        var store = File.ReadAllText(Path.Combine(_dir, "data", "prefs.json"));

        var replay = GameProcess.Run("--headless", "--replay", rec, "--stats", "--dump-scene", Path.Combine(_dir, "replay.json"));

        Assert.Equal(0, replay.ExitCode);
        // The whole list is compared, so one extra game line on stderr fails the test as well.
        Assert.Equal(["Vantiro: the replay matches the recorded game (3000 frames)."], GameProcess.GameLines(replay.Stderr));
        Assert.Equal(live, File.ReadAllText(Path.Combine(_dir, "replay.json")));
        Assert.Contains("\"frames\":3000", replay.Stdout, StringComparison.Ordinal);

        // The replay played in a folder of its own: the player's store is as the recorded game left it.
        Assert.Equal(store, File.ReadAllText(Path.Combine(_dir, "data", "prefs.json")));
    }

    [Fact]
    public void RecordingCutShort_ReplaysItsWholeFrames_AndSaysSo()
    {
        var rec = Record(frames: 1200, seed: 3);
        var bytes = File.ReadAllBytes(rec);
        var cut = Path.Combine(_dir, "cut.rec");
        // Keeps the first two thirds of the bytes, rounded down (1000 bytes leave 666), so the
        // header survives and the cut may fall inside a frame.
        File.WriteAllBytes(cut, bytes[..(bytes.Length * 2 / 3)]);

        var replay = GameProcess.Run("--headless", "--replay", cut, "--stats");

        Assert.Equal(0, replay.ExitCode);
        var line = Assert.Single(GameProcess.GameLines(replay.Stderr));
        Assert.Matches(@"^Vantiro: replayed \d+ whole frames; the recording was cut short", line);
        var played = int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"replayed (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The exact count depends on how the bytes spread over the frames. At most 1199 proves
        // that something was lost of the 1200, and at least 100 that the replay did not give up
        // near the start.
        Assert.InRange(played, 100, 1199);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "header-byte", "refused: its header is damaged" },
        { "version", "refused: it was recorded by Vantiro 0.0.1" },
        { "not-a-recording", "refused: it is not a Vantiro recording" },
        { "format", "refused: it is recording format 99" },
        { "format-1", "refused: it is recording format 1; this game reads format 2" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ForeignOrDamagedRecording_IsRefused_WithOneLine(string damage, string expected)
    {
        var rec = Record(frames: 120, seed: 1);
        var bytes = File.ReadAllBytes(rec);
        var bad = Path.Combine(_dir, damage + ".rec");
        switch (damage)
        {
            case "header-byte":
                // XOR flips one bit, so the byte changes whatever its value was.
                bytes[20] ^= 0x40;
                File.WriteAllBytes(bad, bytes);
                break;
            case "version":
                // Going through ReplayHeader keeps the header well formed, so the refusal is about
                // the version and not about damage. Read leaves the stream just behind the header,
                // and CopyTo then appends the recorded input unchanged. The block closes both
                // files before the game opens the copy.
                using (var input = File.OpenRead(rec))
                using (var output = File.Create(bad))
                {
                    var header = ReplayHeader.Read(input);
                    (header with { GameVersion = "0.0.1", GameBuild = "0.0.1" }).Write(output);
                    input.CopyTo(output);
                }

                break;
            case "not-a-recording":
                File.WriteAllText(bad, "{\"not\":\"a recording\"}");
                break;
            case "format":
                // Only the format byte changes and the rest of the header stays as recorded, yet
                // the refusal must name the format: it has to be judged before any damage to the
                // header.
                bytes[8] = 99;
                File.WriteAllBytes(bad, bytes);
                break;
            case "format-1":
                // Recordings from before the checkpoints: refused with the reason, not misread.
                bytes[8] = 1;
                File.WriteAllBytes(bad, bytes);
                break;
        }

        var replay = GameProcess.Run("--headless", "--replay", bad);

        Assert.Equal(2, replay.ExitCode);
        var line = Assert.Single(GameProcess.GameLines(replay.Stderr));
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void ReplayThatDrifts_NamesTheFirstCheckpointAndObjectThatDiffer()
    {
        var rec = Record(frames: 1000, seed: 7);
        var drifted = Path.Combine(_dir, "drifted.rec");
        // The block flushes and closes the copy before the game is started on it.
        using (var input = File.OpenRead(rec))
        using (var output = File.Create(drifted))
        {
            // Another seed builds another tower from the first frame: the first checkpoint (after frame 300) tells.
            var header = ReplayHeader.Read(input);
            (header with { Seed = header.Seed + 1 }).Write(output);
            input.CopyTo(output);
        }

        var replay = GameProcess.Run("--headless", "--replay", drifted);

        Assert.Equal(1, replay.ExitCode);
        var line = Assert.Single(GameProcess.GameLines(replay.Stderr));
        Assert.Matches(@"^Vantiro: the replay differs from the recorded game: .*it first differs after frame 300, at the object \S", line);
    }

    // After a lost run the home screen asks the time server: a loopback port nobody serves keeps that local.
    private static int ClosedLoopbackPort()
    {
        // Port 0 lets the system pick a free port. The number is read before the probe is
        // disposed, so the port is closed again when the caller gets it.
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private string Record(int frames, int seed)
    {
        // The names are fixed, so a second call in the same test would overwrite the first
        // recording and play on with its data folder.
        var rec = Path.Combine(_dir, "live.rec");
        var run = GameProcess.Run(
            "--headless", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--record", rec, "--data-dir", Path.Combine(_dir, "data"), "--dump-scene", Path.Combine(_dir, "live.json"),
            "--time-server", "127.0.0.1:" + ClosedLoopbackPort());
        // Stops a test here when the recording run itself failed, before its output is taken as
        // the reference.
        Assert.Equal(0, run.ExitCode);
        return rec;
    }
}
