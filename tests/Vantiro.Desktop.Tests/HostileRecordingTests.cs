/*
 * Crafts broken or lying recordings out of one kept recording and plays them through the
 * executable, then checks the exit code, the line on stderr and the folder for temporary files.
 * Craft splits the kept file into header, frames and closing record with ReplayHeader and
 * ReplayScan, changes one part and joins them again; the mutation test flips single bits instead.
 * Replay runs the game with its temporary folder moved to Temp, and Said drops the notes so that
 * the outcome remains. Replay also creates Temp, so a check that it is empty has to follow a
 * replay.
 */
using System.Text;
using Vantiro.Engine;

namespace Vantiro.Desktop.Tests;

/// <summary>
/// Recordings from strangers, given to the real executable: damage is exit 1 naming the frame after which it
/// lies, a refusal exit 2, a recording cut short still plays, each in one line; no temporary folder is left.
/// </summary>
public sealed class HostileRecordingTests : IDisposable
{
    private static readonly string Small = Path.Combine(AppContext.BaseDirectory, "Recordings", "keys-right-1s.rec");

    private readonly string _dir = Directory.CreateTempSubdirectory("vantiro-hostile-rec-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Kept apart from the crafted files, so whatever a replay leaves behind shows up alone here.
    /// </summary>
    private string Temp => Path.Combine(_dir, "tmp");

    /// <summary>
    /// The first text picks an arm of the switch in Craft; a row without one ends in
    /// ArgumentOutOfRangeException. Frame 210 in the ads row is the place where Craft cuts.
    /// </summary>
    public static TheoryData<string, int, string> Damages => new()
    {
        { "bytes after the end", 1, @"^Vantiro: the recording is damaged after frame (\d+) \(bytes follow its closing record\)\.$" },
        { "outcome not JSON", 1, @"^Vantiro: the recording is damaged after frame (\d+) \(its closing outcome cannot be read\)\.$" },
        { "unknown record mid-way", 1, @"^Vantiro: the recording is damaged after frame (\d+) \(an unknown record 0x9A\)\.$" },
        { "unreadable ads notice", 1, @"^Vantiro: the recording is damaged after frame 210 \(an unreadable notice of the rewarded-video service\)\.$" },
        { "version 9.9.9", 2, @"refused: it was recorded by Vantiro 9\.9\.9 \(build 9\.9\.9\+abc\); this is Vantiro \d" },
        { "hostile build text", 2, @"refused: it was recorded by Vantiro ""1\\u001b\[2J\\nx+""… \(build ""y+""…\); this is" },
        // A header that lies about the window lays the screens out for another window: the scales differ.
        { "window 100000 square", 1, @"^Vantiro: the replay differs from the recorded game: .*it first differs after frame 300, at the object " },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Replay_DamagedOrCraftedRecording_EndsInOneLineWithItsExitCode(string damage, int exit, string line)
    {
        var bad = Path.Combine(_dir, "bad.rec");
        File.WriteAllBytes(bad, Craft(damage));

        var run = Replay(bad);

        Assert.Equal(exit, run.ExitCode);
        var said = Assert.Single(Said(run));
        Assert.Matches(line, said);
        Assert.DoesNotContain("Unhandled", run.Stderr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
    }

    // The executable's view of the mutations the reader's own test makes by the thousand.
    [Fact]
    public void Replay_SeededMutationsOfARecording_EndCleanlyInOneLine()
    {
        var original = File.ReadAllBytes(Small);
        // The fixed seed makes the same twelve mutants on each run, so a failure can be repeated.
        var random = new Random(22);
        // ToArray writes the files here, one after another, because a seeded Random must not be
        // used from several threads at once.
        var runs = Enumerable.Range(0, 12).Select(i =>
        {
            var bytes = (byte[])original.Clone();
            // Starting behind the header keeps the damage in the frames and the closing record.
            var at = random.Next(HeaderLength(original), bytes.Length);
            // XOR with a single set bit always changes the byte, so no mutant equals the original.
            bytes[at] ^= (byte)(1 << random.Next(8));
            var path = Path.Combine(_dir, $"mutant-{i}.rec");
            File.WriteAllBytes(path, bytes);
            return path;
        }).ToArray();

        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 3 }, path =>
        {
            var run = Replay(path);
            // A flipped bit may still leave a playable recording, so exits 0, 1 and 2 all pass.
            Assert.InRange(run.ExitCode, 0, 2);
            Assert.Single(Said(run));
            Assert.DoesNotContain("Unhandled", run.Stderr, StringComparison.Ordinal);
        });
        // The parallel replays share Temp, so it can be judged only once the loop has ended.
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
    }

    // The kept recording was made by another build of this version: the note saying so is not the outcome.
    private static string[] Said(GameProcess.Result run) =>
        GameProcess.GameLines(run.Stderr).Where(l => !l.StartsWith("Vantiro: note:", StringComparison.Ordinal)).ToArray();

    private GameProcess.Result Replay(string path)
    {
        // On Unix .NET takes its temporary folder from TMPDIR without creating it, so it has to
        // exist before the start.
        Directory.CreateDirectory(Temp);
        return GameProcess.RunWith(new Dictionary<string, string?> { ["TMPDIR"] = Temp }, "--headless", "--replay", path, "--time-server", "127.0.0.1:9");
    }

    /// <summary>
    /// The length is where ReplayHeader.Read stops, so it relies on the reader taking nothing
    /// beyond the header.
    /// </summary>
    private static int HeaderLength(byte[] recording)
    {
        using var stream = new MemoryStream(recording);
        ReplayHeader.Read(stream);
        return (int)stream.Position;
    }

    private static byte[] Craft(string damage)
    {
        var original = File.ReadAllBytes(Small);
        var headerLength = HeaderLength(original);
        using var input = new MemoryStream(original);
        var header = ReplayHeader.Read(input);
        var frames = original[headerLength..];
        var scan = ReplayScan.Of(frames);
        var (count, outcome) = scan.Recorded!.Value;
        // Encoding the closing record again tells how many bytes to take off the end, which holds
        // as long as Closing writes the same form as the recorder.
        var end = Closing(count, outcome);
        var body = frames[..^end.Length];
        return damage switch
        {
            "bytes after the end" => [.. original, 0],
            "outcome not JSON" => [.. original[..headerLength], .. body, .. Closing(count, "{\"frames\":")],
            "unknown record mid-way" => [.. original[..headerLength], .. CutAtFrame(body, scan.Frames / 2), 0x9A, .. end],
            // A rewarded notice whose reward type claims 5 bytes and has 1 (it once ended in EndOfStreamException).
            "unreadable ads notice" => [.. original[..headerLength], .. CutAtFrame(body, 210), 0x80, 3, 3, 4, 5, 97, .. body[CutAtFrame(body, 210).Length..], .. end],
            "version 9.9.9" => [.. HeaderBytes(header with { GameVersion = "9.9.9", GameBuild = "9.9.9+abc" }), .. frames],
            "hostile build text" => [.. HeaderBytes(header with { GameVersion = "1\u001b[2J\n" + new string('x', 3000), GameBuild = new string('y', 3000) }), .. frames],
            "window 100000 square" => [.. HeaderBytes(header with { WindowWidth = 100_000, WindowHeight = 100_000 }), .. frames],
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
    }

    // The frame part up to the start of frame n (found by scanning ever longer prefixes).
    private static byte[] CutAtFrame(byte[] body, int n)
    {
        for (var cut = 1; cut < body.Length; cut++)
        {
            // A prefix can reach n frames and still stop inside a record, where an added 0x9A
            // might pass as data. Asking for damage after adding it picks a cut where a new record
            // would begin.
            if (ReplayScan.Of(body[..cut]).Frames == n && ReplayScan.Of([.. body[..cut], 0x9A]).Damage is not null)
            {
                return body[..cut];
            }
        }

        throw new InvalidOperationException("no frame " + n);
    }

    /// <summary>
    /// Writes the marker 0x81, the frame count seven bits at a time, then the text behind its byte
    /// length. Closing(300, "{}") gives 81 AC 02 02 7B 7D.
    /// </summary>
    private static byte[] Closing(int frames, string outcome)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write((byte)0x81);
        w.Write7BitEncodedInt(frames);
        w.Write(outcome);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Uses the header's own writer, so a crafted header is well formed and just its values are
    /// hostile.
    /// </summary>
    private static byte[] HeaderBytes(ReplayHeader header)
    {
        using var stream = new MemoryStream();
        header.Write(stream);
        return stream.ToArray();
    }
}
