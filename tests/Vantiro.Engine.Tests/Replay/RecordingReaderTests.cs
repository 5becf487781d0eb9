/*
 * Exercises the replay reader with recordings that are damaged, cut short, crafted or randomly
 * mutated. `Header`, `Frame`, `Varint` and `SmallRecording` build valid pieces, which the tests
 * then spoil. `ReplayScan.Of` takes the frame part alone, while `Play` takes a whole recording,
 * reads the header and hands the bytes after it to a player. A bad header shows as a
 * `ReplayFormatException`; trouble in the frame part shows in the scan's `Damage` or `Truncated`,
 * and a closed recording has `Recorded` set.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Vantiro.Engine.Tests.Replay;

/// <summary>
/// Recordings will come from strangers: every length and count is checked against a bound and against what
/// remains, damage is told apart from a recording cut short, and no content makes the reader throw.
/// </summary>
public sealed class RecordingReaderTests
{
    /// <summary>
    /// `SmallRecording` places its last special value, the stick, at frame 35, so a smaller count
    /// would drop kinds of input from the recording. Its closing text also spells out 40.
    /// </summary>
    private const int SmallFrames = 40;

    // A frame's flags byte: the frame time and the pointer changed.
    private const byte DtAndPointer = ReplayFrames.DtChanged | ReplayFrames.PointerChanged;

    /// <summary>
    /// Rows hold a name, the bytes and a phrase expected in the damage text. Each begins with one
    /// valid frame, so the spoiled record starts right after it. The overlong varint fails because
    /// the fifth byte of a 32-bit value has room for only four more bits, and 0xFF carries more. In
    /// the UTF-8 row 0xC3 needs a continuation byte, which 0x28 is not.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFrameParts => new()
    {
        { "event length -1", [.. Frame(), ReplayFrames.EventRecord, 1, .. Varint(-1)], "an impossible delivery length" },
        { "event length 2^31-1", [.. Frame(), ReplayFrames.EventRecord, 2, .. Varint(int.MaxValue)], "an impossible delivery length" },
        { "overlong varint", [.. Frame(), ReplayFrames.EventRecord, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], "Too many bytes" },
        { "unknown delivery kind", [.. Frame(), ReplayFrames.EventRecord, 99, 0], "an unknown delivery kind 99" },
        { "negative outcome length", [.. Frame(), ReplayFrames.EndRecord, 1, .. Varint(-5)], "an impossible outcome length" },
        { "negative frame count", [.. Frame(), ReplayFrames.EndRecord, .. Varint(-1), 0], "an impossible frame count" },
        { "bytes after the end", [.. Frame(), ReplayFrames.EndRecord, 1, 2, (byte)'{', (byte)'}', 0], "bytes follow its closing record" },
        { "unknown record", [.. Frame(), 0x9A], "an unknown record 0x9A" },
        { "touch count 2^31-1", [.. Frame(), ReplayFrames.More, ReplayFrames.TouchesChanged, .. Varint(int.MaxValue)], "an impossible touch count" },
        { "press count -1", [.. Frame(), ReplayFrames.ButtonEvents, .. Varint(-1)], "an impossible press count" },
        { "unknown second flags", [.. Frame(), ReplayFrames.More, 0x80], "unknown frame flags 0x80" },
        { "screen 100000 wide", [.. Frame(), ReplayFrames.More, ReplayFrames.ScreenChanged, .. Varint(100_000), .. Varint(800)], "an impossible screen size" },
        { "negative frame time", [.. Frame(), ReplayFrames.DtChanged, 1, .. BitConverter.GetBytes(-1.0)], "an impossible frame time" },
        { "NaN pointer", [.. Frame(), ReplayFrames.PointerChanged, .. BitConverter.GetBytes(float.NaN), 0, 0, 0, 0], "an impossible position" },
        { "unknown buttons", [.. Frame(), ReplayFrames.HeldChanged, 0xF0], "unknown buttons held" },
        { "checkpoint after frame 1", [.. Frame(), ReplayFrames.CheckpointRecord, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0], "a checkpoint out of place" },
        { "invalid UTF-8 outcome", [.. Frame(), ReplayFrames.EndRecord, 1, 2, 0xC3, 0x28], "Unable to translate bytes" },
    };

    /// <summary>
    /// The byte after the leading frame decides the expected count. `Frame()` is 12 bytes long, so
    /// index 12 holds the record type: an event record there still belongs to the frame before it
    /// and gives 0 whole frames, any other gives 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFrameParts))]
    public void Recording_DamagedAfterAWholeFrame_IsNamedWithThatFrame(string name, byte[] framePart, string why)
    {
        var scan = ReplayScan.Of(framePart);

        // A frame is whole with its deliveries: damage among them leaves the frame before as the last whole one.
        Assert.Equal(framePart[Frame().Length] == ReplayFrames.EventRecord ? 0 : 1, scan.Frames);
        Assert.NotNull(scan.Damage);
        Assert.Contains(why, scan.Damage, StringComparison.Ordinal);
        Assert.False(scan.Truncated, name);
    }

    // A crash ends a recording inside a record: that is a recording cut short, not damage.
    [Fact]
    public void Recording_CutAnywhere_EndsAtItsLastWholeFrame()
    {
        var bytes = SmallRecording(out var headerLength);
        var framePart = bytes[headerLength..];
        var whole = ReplayScan.Of(framePart);
        Assert.Equal(SmallFrames, whole.Frames);
        Assert.NotNull(whole.Recorded);

        // Starts at 0, so an empty frame part counts as cut short as well, and stops one byte
        // before the full length, which would be a closed recording.
        for (var cut = 0; cut < framePart.Length; cut++)
        {
            var scan = ReplayScan.Of(framePart[..cut]);
            Assert.True(scan.Truncated, "cut at " + cut);
            Assert.Null(scan.Damage);
            // `Recorded` comes from the closing record, so it must stay null while even one byte
            // of that record is missing.
            Assert.Null(scan.Recorded);
            Assert.InRange(scan.Frames, 0, SmallFrames);
        }

        // Cut inside the closing record: every frame is still there to play.
        Assert.Equal(SmallFrames, ReplayScan.Of(framePart[..^1]).Frames);
    }

    /// <summary>
    /// Each row changes a valid header through `with`, which leaves its other fields good. A null
    /// third value means the header is read and its window size brought into range; otherwise it is
    /// a phrase the refusal must contain. The stored file of 2 &lt;&lt; 20 is 2,097,152 bytes.
    /// </summary>
    public static TheoryData<string, Func<ReplayHeader, ReplayHeader>, string?> CraftedHeaders => new()
    {
        { "window 2147483647 square", h => h with { WindowWidth = int.MaxValue, WindowHeight = int.MaxValue }, null },
        { "window 100000 square", h => h with { WindowWidth = 100_000, WindowHeight = 100_000 }, null },
        { "window negative", h => h with { WindowWidth = -5, WindowHeight = 0 }, null },
        { "a 2 MiB stored file", h => h with { Files = new Dictionary<string, byte[]> { ["prefs.json"] = new byte[2 << 20] } }, "an impossible file length" },
        { "a 5000-character version", h => h with { GameVersion = new string('9', 5000) }, "an impossible version length" },
        { "100 options", h => h with { Options = Enumerable.Range(0, 100).ToDictionary(i => "o" + i, i => "v") }, "an impossible option count" },
    };

    // The checksum is recomputed, as a stranger crafting a file would: the bounds alone must hold.
    [Theory]
    [MemberData(nameof(CraftedHeaders))]
    public void Recording_CraftedHeader_IsRefusedInWordsOrItsWindowKeptToASizeThatOpens(string name, Func<ReplayHeader, ReplayHeader> craft, string? refusal)
    {
        using var crafted = new MemoryStream();
        craft(Header()).Write(crafted);
        // Writing leaves the position at the end, so reading without this reset would find no
        // bytes.
        crafted.Position = 0;

        if (refusal is null)
        {
            var header = ReplayHeader.Read(crafted);
            Assert.InRange(header.WindowWidth, ReplayHeader.MinWindowSide, ReplayHeader.MaxWindowSide);
            Assert.InRange(header.WindowHeight, ReplayHeader.MinWindowSide, ReplayHeader.MaxWindowSide);
        }
        else
        {
            // `Assert.Throws` wants exactly this type: an overflow or end-of-stream exception
            // escaping from the reader would fail the test.
            var e = Assert.Throws<ReplayFormatException>(() => ReplayHeader.Read(crafted));
            Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
            Assert.StartsWith("its header is damaged", e.Message, StringComparison.Ordinal);
        }

        Assert.False(string.IsNullOrEmpty(name));
    }

    // Raw crafted bodies the writer cannot make: a file entry of length -1, a string of negative length.
    [Theory]
    [InlineData("file entry of length -1")]
    [InlineData("version of length -1")]
    [InlineData("headless flag 7")]
    public void Recording_HeaderBodyOfImpossibleLength_IsRefused(string name)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            // The version case consists of a string length prefix of -1 and nothing more. The
            // other cases write the fields in the order the header has them, down to one file
            // entry whose length is -1.
            if (name.StartsWith("version", StringComparison.Ordinal))
            {
                w.Write7BitEncodedInt(-1);
            }
            else
            {
                w.Write("0.9.0");
                w.Write("0.9.0+x");
                w.Write(1);
                w.Write(name.StartsWith("headless", StringComparison.Ordinal) ? (byte)7 : (byte)1);
                w.Write(540);
                w.Write(810);
                w.Write7BitEncodedInt(0);
                w.Write7BitEncodedInt(1);
                w.Write("prefs.json");
                w.Write7BitEncodedInt(-1);
            }
        }

        // The body gets a matching checksum, so the reader goes on to parse it instead of stopping
        // at the sum.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayHeader.Read(new MemoryStream(WithChecksum(body.ToArray()))));
        Assert.StartsWith("its header is damaged", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Thousands of seeded mutations of a small recording (bit flips, bytes set to edge values, cuts, inserted
    /// and removed runs, varints of extreme lengths): each is refused in words, or read and played through to
    /// exactly the frames the scan found, each within bounds; an unchanged frame part replays its recording.
    /// </summary>
    [Fact]
    public void Recording_SeededMutations_EndInACleanRefusalOrABoundedReplay()
    {
        var original = SmallRecording(out var headerLength);
        var originalInputs = Play(original, out _);
        // A fixed seed repeats the same choice of places and edits on each run, because they
        // depend on the lengths alone. The clock ticks inside the deliveries are what differs
        // between runs.
        var random = new Random(2026_12_31);
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < 10_000; i++)
        {
            var mutated = Mutate(original, headerLength, random);
            string outcome;
            // Only `ReplayFormatException` counts as a refusal. Any other exception, or a failed
            // assertion inside `Play`, ends the test.
            try
            {
                var inputs = Play(mutated, out var scan);
                outcome = scan.Damage is not null ? "damaged" : scan.Truncated ? "cut short" : "closed";
                // An edit can leave the bytes as they were, for example by setting a 0x00 to 0x00.
                // Such a frame part must play back exactly the original input.
                if (mutated.AsSpan(headerLength).SequenceEqual(original.AsSpan(headerLength)))
                {
                    Assert.Equal(originalInputs, inputs);
                }
            }
            catch (ReplayFormatException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                outcome = "refused";
            }

            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }

        // The mutations reach every way a recording can end, so each path above was taken.
        Assert.All(new[] { "refused", "damaged", "cut short", "closed" }, o => Assert.True(outcomes.GetValueOrDefault(o) > 0, o));
    }

    // Reads the header and plays every frame through the player, as a replay does; answers each frame's input.
    private static List<string> Play(byte[] recording, out ReplayScan scan)
    {
        using var stream = new MemoryStream(recording);
        var header = ReplayHeader.Read(stream);
        // Reading the header leaves the stream just past it, so the rest of the array from that
        // position is the frame part. A header reader that read ahead would break this.
        using var player = new ReplayPlayer(new HeadlessPlatform(), header, recording[(int)stream.Position..]);
        scan = player.Scan;
        // The three endings exclude one another: a scan is damaged, cut short or closed, and
        // exactly one of them must hold.
        Assert.Equal(1, (scan.Damage is null ? 0 : 1) + (scan.Truncated ? 1 : 0) + (scan.Recorded is null ? 0 : 1));
        player.Initialize();
        var input = new InputState();
        var seen = new List<string>();
        while (player.HasNextFrame)
        {
            // The order matters: the player moves to the next frame, hands its input over, and
            // `input.BeginFrame` then makes it the current input read below.
            var dt = player.BeginFrame(120);
            player.PollInput(input);
            input.BeginFrame();
            Assert.InRange(dt, 0, ReplayFrames.MaxFrameSeconds);
            Assert.InRange(Screen.width, 0, ReplayFrames.MaxScreenSide);
            Assert.InRange(Screen.height, 0, ReplayFrames.MaxScreenSide);
            var now = input.Current;
            Assert.True(float.IsFinite(now.Pointer.X) && float.IsFinite(now.Pointer.Y));
            // One `InputState` serves the whole loop, so the values are turned into text at once
            // rather than kept by reference. The invariant culture keeps the texts independent of
            // the machine's settings.
            seen.Add(FormattableString.Invariant($"{dt} {now.Pointer} {now.KeysHeld} {Screen.width}x{Screen.height}"));
        }

        // The scan made its count before playing, so playback must neither stop early nor run past
        // it.
        Assert.Equal(scan.Frames, seen.Count);
        return seen;
    }

    /// <summary>
    /// Works on a copy, so the original serves all rounds. Between one and three edits are made,
    /// and lengths may change, so later edits pick their place from the current size.
    /// </summary>
    private static byte[] Mutate(byte[] original, int headerLength, Random random)
    {
        var bytes = original.ToList();
        // Most mutations go to the frame part; a few to the header, whose checksum then refuses them.
        var from = random.Next(10) == 0 ? 0 : headerLength;
        // The size check guards the next pick: a cut exactly at `from` leaves no byte to choose,
        // and indexing there would throw.
        for (int m = 0, n = random.Next(1, 4); m < n && bytes.Count > from; m++)
        {
            var at = random.Next(from, bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)(random.Next(4) switch { 0 => 0x00, 1 => 0xFF, 2 => 0x80, _ => 0x7F });
                    break;
                case 2:
                    // Removes one to eight bytes, limited to what is left: with three bytes
                    // remaining, a draw of eight removes three.
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 9), bytes.Count - at));
                    break;
                case 3:
                    // The varint is pushed in between existing bytes, so what followed moves along
                    // and may be read as a different field.
                    bytes.InsertRange(at, Varint(random.Next(3) switch { 0 => -1, 1 => int.MaxValue, _ => random.Next() }));
                    break;
                case 4:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
            }
        }

        return [.. bytes];
    }

    private static ReplayHeader Header() => new()
    {
        GameVersion = "0.9.0",
        GameBuild = "0.9.0+test",
        Seed = 7,
        WindowWidth = 540,
        WindowHeight = 810,
        Files = new Dictionary<string, byte[]> { ["prefs.json"] = "{}"u8.ToArray() },
    };

    // A small recording with every kind of frame value and a delivery of each kind, closed with an outcome.
    private static byte[] SmallRecording(out int headerLength)
    {
        using var stream = new MemoryStream();
        Header().Write(stream);
        // Taken straight after the header is written, before any frame, so it is the offset at
        // which the frame part starts.
        headerLength = (int)stream.Length;
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        // Starts at the header's window size, so the first frame shows no change of screen.
        var prev = new RawInput { ScreenWidth = 540, ScreenHeight = 810 };
        // NaN equals no number, so a comparison with it finds the first frame's time changed.
        var prevDt = double.NaN;
        for (var f = 0; f < SmallFrames; f++)
        {
            // A fresh input per frame leaves presses, releases and touches empty unless set below.
            // The screen grows from 540 to 600 wide at frame 20.
            var now = new RawInput { ScreenWidth = f < 20 ? 540 : 600, ScreenHeight = 810 };
            now.Pointer = new Vector2(100 + (f * 3), 700 - f);
            // The button is held in frames 6 to 14, pressed in 6 and released in 15, so the edges
            // agree with the held state.
            now.Held = f is > 5 and < 15 ? 1 : 0;
            if (f == 6)
            {
                now.Presses[0] = 1;
                now.PressAt[0] = now.Pointer;
            }

            if (f == 15)
            {
                now.Releases[0] = 1;
                now.ReleaseAt[0] = now.Pointer;
            }

            now.KeysHeld = f is > 20 and < 30 ? 1UL << 3 : 0;
            now.KeysPressed = f == 21 ? 1UL << 3 : 0;
            if (f is > 30 and < 34)
            {
                // One touch lasts through frames 31 to 33: it begins in 31 and moves in the two
                // after.
                now.Touches.Add(new Touch(1, now.Pointer, f == 31 ? TouchPhase.Began : TouchPhase.Moved));
            }

            now.Stick = f == 35 ? new Vector2(0.5f, -0.25f) : Vector2.Zero;
            var dt = f % 7 == 0 ? 1.0 / 60 : 1.0 / 120;
            ReplayFrames.WriteFrame(w, dt, prevDt, now, prev);
            // Deliveries follow frames 0, 9, 18, 27 and 36 with kinds 1, 2, 3, 4 and 1. The length
            // 8 is that of the `long` written after it, and the two must change together.
            if (f % 9 == 0)
            {
                w.Write(ReplayFrames.EventRecord);
                w.Write((byte)(1 + (f / 9 % 4)));
                w.Write7BitEncodedInt(8);
                w.Write(DateTime.UtcNow.Ticks);
            }

            // `WriteFrame` gets the previous input along with the new one, so this copy must come
            // after the write; made earlier, the two would be equal and no change would show.
            prev.CopyFrom(now);
            prevDt = dt;
        }

        w.Write(ReplayFrames.EndRecord);
        w.Write7BitEncodedInt(SmallFrames);
        // Writing a string puts its byte length first, the same form as the hand-made closing
        // records above.
        w.Write("{\"frames\":40}");
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The smallest whole frame used here: a flags byte, a zero byte, 8333 as a two-byte varint and
    /// two four-byte floats, 12 bytes together. `DtAndPointer` must name exactly the values that
    /// follow it.
    /// </summary>
    private static byte[] Frame()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(DtAndPointer);
        w.Write((byte)0);
        w.Write7BitEncodedInt(8333);
        w.Write(10f);
        w.Write(20f);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Seven bits go into each byte, lowest first. A negative number is written as its unsigned 32
    /// bits, so -1 becomes the five bytes FF FF FF FF 0F.
    /// </summary>
    private static byte[] Varint(int value)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write7BitEncodedInt(value);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Wraps a body as the header is stored: eight marker bytes, the format version, the body's
    /// length, the body, and the first eight bytes of its SHA-256. A change to that layout must be
    /// repeated here.
    /// </summary>
    private static byte[] WithChecksum(byte[] body)
    {
        using var stream = new MemoryStream();
        stream.Write("VNTRRPLY"u8);
        stream.Write(BitConverter.GetBytes(ReplayHeader.FormatVersion));
        stream.Write(BitConverter.GetBytes(body.Length));
        stream.Write(body);
        stream.Write(SHA256.HashData(body).AsSpan(0, 8));
        return stream.ToArray();
    }
}
