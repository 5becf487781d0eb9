using System.Text;

namespace Vantiro.Engine;

/// <summary>
/// What the frame part of a recording (all that follows the header) holds, read through once before any of
/// it is played: how many whole frames, how it ends, and where it is damaged if it is.
/// </summary>
/// <remarks>
/// Every count and length is checked against a sane bound and against the bytes that remain, so a file from
/// a stranger costs at most its own size to read. A file that ends inside a record was cut short (the game
/// that made it died); a value no game records, an unknown record, or bytes after the closing record are damage.
/// </remarks>
public sealed record ReplayScan
{
    /// <summary>Recordings larger than this are refused unread (an hour of play is a few megabytes).</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Whole frames before the end, the cut or the damage; the ones a replay plays.</summary>
    public int Frames { get; init; }

    /// <summary>The frame count and outcome the recording closed with; null when it was not closed.</summary>
    public (int Frames, string Outcome)? Recorded { get; init; }

    /// <summary>The bytes end inside a record: the recording was cut short.</summary>
    public bool Truncated { get; init; }

    /// <summary>What is wrong after frame <see cref="Frames"/>, in a few words; null when nothing is.</summary>
    public string? Damage { get; init; }

    /// <summary>Reads <paramref name="framePart"/> through; never throws for any content.</summary>
    public static ReplayScan Of(byte[] framePart)
    {
        ArgumentNullException.ThrowIfNull(framePart);
        using var stream = new MemoryStream(framePart, writable: false);
        using var r = new BinaryReader(stream);
        var raw = new RawInput();
        var events = new List<(ReplayEventKind Kind, byte[] Payload)>();
        var dt = 0.0;
        var frames = 0;
        var lastCheckpoint = -1;
        uint[] checkpoint = [];
        try
        {
            ReadEvents(r, events);
            while (true)
            {
                var tag = stream.ReadByte();
                if (tag < 0)
                {
                    return new ReplayScan { Frames = frames, Truncated = true };
                }

                if (tag == ReplayFrames.EndRecord)
                {
                    var recorded = ReplayFrames.Count(r.Read7BitEncodedInt(), int.MaxValue, "frame count");
                    var outcome = ReadText(r, ReplayFrames.MaxEventBytes, "outcome");
                    if (stream.Position != stream.Length)
                    {
                        return new ReplayScan { Frames = frames, Damage = "bytes follow its closing record" };
                    }

                    return new ReplayScan { Frames = frames, Recorded = (recorded, outcome) };
                }

                if (tag == ReplayFrames.CheckpointRecord)
                {
                    // A recorder writes one before every CheckpointEveryFrames-th frame and nowhere else: anything
                    // more would let a few bytes make the reader copy a whole checkpoint again and again.
                    var read = ReplayFrames.ReadCheckpoint(r, checkpoint);
                    if (read.Frames != frames || frames == 0 || frames % ReplayFrames.CheckpointEveryFrames != 0 || lastCheckpoint == frames)
                    {
                        return new ReplayScan { Frames = frames, Damage = "a checkpoint out of place" };
                    }

                    lastCheckpoint = frames;
                    checkpoint = read.Objects;
                    continue;
                }

                if ((tag & 0x80) != 0)
                {
                    return new ReplayScan { Frames = frames, Damage = $"an unknown record 0x{tag:X2}" };
                }

                ReplayFrames.ReadFrame(r, (byte)tag, ref dt, raw);
                events.Clear();
                ReadEvents(r, events);
                frames++;
            }
        }
        catch (EndOfStreamException)
        {
            // The last frame is not whole: it is not counted, and not played.
            return new ReplayScan { Frames = frames, Truncated = true };
        }
        catch (Exception e) when (e is FormatException or IOException or DecoderFallbackException)
        {
            return new ReplayScan { Frames = frames, Damage = e.Message };
        }
    }

    /// <summary>Reads the deliveries that follow a frame (or come before the first).</summary>
    internal static void ReadEvents(BinaryReader r, List<(ReplayEventKind Kind, byte[] Payload)> into)
    {
        var s = r.BaseStream;
        while (true)
        {
            var b = s.ReadByte();
            if (b < 0)
            {
                return;
            }

            if (b != ReplayFrames.EventRecord)
            {
                s.Seek(-1, SeekOrigin.Current);
                return;
            }

            var kind = (ReplayEventKind)r.ReadByte();
            if (!Enum.IsDefined(kind))
            {
                throw new FormatException($"an unknown delivery kind {(byte)kind}");
            }

            var length = ReplayFrames.Count(r.Read7BitEncodedInt(), ReplayFrames.MaxEventBytes, "delivery length");
            if (length > s.Length - s.Position)
            {
                throw new EndOfStreamException();
            }

            into.Add((kind, r.ReadBytes(length)));
        }
    }

    private static string ReadText(BinaryReader r, int max, string what)
    {
        var length = ReplayFrames.Count(r.Read7BitEncodedInt(), max, what + " length");
        var s = r.BaseStream;
        if (length > s.Length - s.Position)
        {
            throw new EndOfStreamException();
        }

        var bytes = r.ReadBytes(length);
        return ReplayText.Strict.GetString(bytes);
    }


}
