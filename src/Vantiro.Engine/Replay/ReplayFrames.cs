using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The per-frame part of a recording. Each frame is one flag byte saying what changed since the frame before
/// (a second flag byte when rarer things changed), then only the changed values, so a quiet frame costs a byte
/// or two. Records with the top bit set are not frames: an outside delivery (it belongs to the frame before
/// it), a checkpoint (the scene's digests after the frames so far) or the closing outcome.
/// </summary>
internal static class ReplayFrames
{
    public const byte DtChanged = 1;
    public const byte PointerChanged = 2;
    public const byte HeldChanged = 4;
    public const byte ButtonEvents = 8;
    public const byte KeysHeldChanged = 16;
    public const byte KeysPressed = 32;
    /// <summary>
    /// Says that a second flag byte follows. With all seven flags set the first byte is 127, so its
    /// top bit stays free to mark the records that are not frames.
    /// </summary>
    public const byte More = 64;

    // Flags of the second byte.
    public const byte ScreenChanged = 1;
    /// <summary>
    /// These values overlap those of the first byte (2 is also PointerChanged), so each must be
    /// tested against the second byte only.
    /// </summary>
    public const byte TouchesChanged = 2;
    public const byte StickChanged = 4;
    public const byte PadHeldChanged = 8;
    public const byte PadPressed = 16;

    public const byte EventRecord = 0x80;
    public const byte EndRecord = 0x81;
    public const byte CheckpointRecord = 0x82;

    /// <summary>A checkpoint every this many frames, so a replay that drifts says where it first did.</summary>
    public const int CheckpointEveryFrames = 300;

    // More objects than any scene has; a count beyond it is damage, not a scene.
    private const int MaxCheckpointObjects = 1 << 16;

    /// <summary>
    /// Kind byte written before a changed frame time, telling the reader which of the two encodings
    /// follows.
    /// </summary>
    private const byte DtMicroseconds = 0;
    private const byte DtExact = 1;

    // Bounds no recorded game comes near; a value past one is damage, not input.
    public const int MaxScreenSide = 16384;
    public const int MaxTouches = 64;
    public const int MaxButtonEventsPerFrame = 100_000;
    public const double MaxFrameSeconds = 86_400;
    public const float MaxCoordinate = 1e7f;
    public const int MaxEventBytes = 4 << 20;
    private const byte KnownMore = ScreenChanged | TouchesChanged | StickChanged | PadHeldChanged | PadPressed;

    /// <summary>
    /// Leaves prev untouched, so the caller has to move it on to this frame's values before writing
    /// the next one.
    /// </summary>
    public static void WriteFrame(BinaryWriter w, double dt, double prevDt, RawInput now, RawInput prev)
    {
        byte more = 0;
        if (now.ScreenWidth != prev.ScreenWidth || now.ScreenHeight != prev.ScreenHeight)
        {
            more |= ScreenChanged;
        }

        if (!now.SameTouches(prev))
        {
            more |= TouchesChanged;
        }

        if (now.Stick != prev.Stick)
        {
            more |= StickChanged;
        }

        if (now.PadHeld != prev.PadHeld)
        {
            more |= PadHeldChanged;
        }

        // Presses last a single frame, so they are flagged when non-zero rather than when
        // different: the same button pressed in two successive frames is written twice.
        if (now.PadPressed != 0)
        {
            more |= PadPressed;
        }

        byte flags = 0;
        // Comparing bits rather than values lets a NaN equal itself and tells 0 from -0.
        if (BitConverter.DoubleToInt64Bits(dt) != BitConverter.DoubleToInt64Bits(prevDt))
        {
            flags |= DtChanged;
        }

        if (now.Pointer != prev.Pointer)
        {
            flags |= PointerChanged;
        }

        if (now.Held != prev.Held)
        {
            flags |= HeldChanged;
        }

        if (now.HasButtonEvents)
        {
            flags |= ButtonEvents;
        }

        if (now.KeysHeld != prev.KeysHeld)
        {
            flags |= KeysHeldChanged;
        }

        if (now.KeysPressed != 0)
        {
            flags |= KeysPressed;
        }

        if (more != 0)
        {
            flags |= More;
        }

        w.Write(flags);
        if (more != 0)
        {
            w.Write(more);
        }

        if ((flags & DtChanged) != 0)
        {
            var us = Math.Round(dt * 1e6);
            // The short form is used only if dividing back gives the very same double. 0.016
            // becomes 16000 and takes three bytes with its kind; 1/60 rounds to 16667, which does
            // not divide back to it, so it takes the exact form of nine bytes. NaN fails these
            // comparisons and goes there too.
            if (us >= 0 && us < int.MaxValue && us / 1e6 == dt)
            {
                w.Write(DtMicroseconds);
                w.Write7BitEncodedInt((int)us);
            }
            else
            {
                w.Write(DtExact);
                w.Write(dt);
            }
        }

        if ((flags & PointerChanged) != 0)
        {
            WriteVector(w, now.Pointer);
        }

        if ((flags & HeldChanged) != 0)
        {
            w.Write((byte)now.Held);
        }

        if ((flags & ButtonEvents) != 0)
        {
            for (var b = 0; b < 3; b++)
            {
                w.Write7BitEncodedInt(now.Presses[b]);
                w.Write7BitEncodedInt(now.Releases[b]);
                // A position is written only for a non-zero count, and one position serves however
                // many presses the frame had. A single press of button 0 costs 14 bytes: two
                // counts, eight bytes of position and four zero counts.
                if (now.Presses[b] > 0)
                {
                    WriteVector(w, now.PressAt[b]);
                }

                if (now.Releases[b] > 0)
                {
                    WriteVector(w, now.ReleaseAt[b]);
                }
            }
        }

        if ((flags & KeysHeldChanged) != 0)
        {
            // The cast keeps all 64 bits, and a set top bit merely makes the encoding longer.
            w.Write7BitEncodedInt64((long)now.KeysHeld);
        }

        if ((flags & KeysPressed) != 0)
        {
            w.Write7BitEncodedInt64((long)now.KeysPressed);
        }

        if ((more & ScreenChanged) != 0)
        {
            w.Write7BitEncodedInt(now.ScreenWidth);
            w.Write7BitEncodedInt(now.ScreenHeight);
        }

        if ((more & TouchesChanged) != 0)
        {
            // One changed touch rewrites the whole list, and a count of zero records that the last
            // finger has gone.
            w.Write7BitEncodedInt(now.Touches.Count);
            foreach (var t in now.Touches)
            {
                w.Write7BitEncodedInt(t.fingerId);
                WriteVector(w, t.position);
                w.Write((byte)t.phase);
            }
        }

        if ((more & StickChanged) != 0)
        {
            WriteVector(w, now.Stick);
        }

        if ((more & PadHeldChanged) != 0)
        {
            w.Write7BitEncodedInt((int)now.PadHeld);
        }

        if ((more & PadPressed) != 0)
        {
            w.Write7BitEncodedInt((int)now.PadPressed);
        }
    }

    /// <summary>
    /// Reads one frame's values over the previous frame's (<paramref name="raw"/> holds them). Throws
    /// <see cref="EndOfStreamException"/> when the bytes end inside the frame (a recording cut short), and
    /// <see cref="FormatException"/> for a value no recording holds (damage).
    /// </summary>
    public static void ReadFrame(BinaryReader r, byte flags, ref double dt, RawInput raw)
    {
        var more = (flags & More) != 0 ? r.ReadByte() : (byte)0;
        if ((more & ~KnownMore) != 0)
        {
            throw new FormatException($"unknown frame flags 0x{more:X2}");
        }

        if ((flags & DtChanged) != 0)
        {
            dt = r.ReadByte() switch
            {
                DtMicroseconds => Count(r.Read7BitEncodedInt(), int.MaxValue, "frame time") / 1e6,
                DtExact => r.ReadDouble(),
                var kind => throw new FormatException("an unknown frame-time kind " + kind),
            };
            if (!(dt >= 0 && dt <= MaxFrameSeconds))
            {
                throw new FormatException("an impossible frame time");
            }
        }

        if ((flags & PointerChanged) != 0)
        {
            raw.Pointer = ReadVector(r);
        }

        if ((flags & HeldChanged) != 0)
        {
            raw.Held = r.ReadByte();
            if (raw.Held > 7)
            {
                throw new FormatException("unknown buttons held");
            }
        }

        var events = 0L;
        for (var b = 0; b < 3; b++)
        {
            raw.Presses[b] = 0;
            raw.Releases[b] = 0;
            if ((flags & ButtonEvents) == 0)
            {
                continue;
            }

            raw.Presses[b] = Count(r.Read7BitEncodedInt(), MaxButtonEventsPerFrame, "press count");
            raw.Releases[b] = Count(r.Read7BitEncodedInt(), MaxButtonEventsPerFrame, "release count");
            events += raw.Presses[b] + raw.Releases[b];
            if (raw.Presses[b] > 0)
            {
                raw.PressAt[b] = ReadVector(r);
            }

            if (raw.Releases[b] > 0)
            {
                raw.ReleaseAt[b] = ReadVector(r);
            }
        }

        if ((flags & ButtonEvents) != 0 && events == 0)
        {
            throw new FormatException("button events that are none");
        }

        if ((flags & KeysHeldChanged) != 0)
        {
            raw.KeysHeld = (ulong)r.Read7BitEncodedInt64();
        }

        raw.KeysPressed = (flags & KeysPressed) != 0 ? (ulong)r.Read7BitEncodedInt64() : 0;

        if ((more & ScreenChanged) != 0)
        {
            raw.ScreenWidth = Side(r.Read7BitEncodedInt());
            raw.ScreenHeight = Side(r.Read7BitEncodedInt());
        }

        if ((more & TouchesChanged) != 0)
        {
            raw.Touches.Clear();
            for (int i = 0, n = Count(r.Read7BitEncodedInt(), MaxTouches, "touch count"); i < n; i++)
            {
                var finger = r.Read7BitEncodedInt();
                var at = ReadVector(r);
                var phase = r.ReadByte();
                if (phase > (byte)TouchPhase.Canceled)
                {
                    throw new FormatException("an unknown touch phase");
                }

                raw.Touches.Add(new Touch(finger, at, (TouchPhase)phase));
            }
        }

        if ((more & StickChanged) != 0)
        {
            raw.Stick = ReadVector(r);
        }

        if ((more & PadHeldChanged) != 0)
        {
            raw.PadHeld = (uint)r.Read7BitEncodedInt();
        }

        raw.PadPressed = (more & PadPressed) != 0 ? (uint)r.Read7BitEncodedInt() : 0;
    }

    /// <summary>
    /// Writes a checkpoint: the frames run so far, the whole digest, the object count, then the object digests as
    /// runs against the checkpoint before (<paramref name="previous"/>): where in it a run of unchanged digests
    /// starts (as an offset, since objects made or destroyed in between shift the rest), how long it is, how many
    /// changed digests follow, and those. Most of a tower stands still between checkpoints, so they stay small.
    /// </summary>
    public static void WriteCheckpoint(BinaryWriter w, int frames, SceneDigest digest, IReadOnlyList<uint> previous)
    {
        w.Write(CheckpointRecord);
        w.Write7BitEncodedInt(frames);
        w.Write(digest.Whole);
        var objects = digest.Objects;
        w.Write7BitEncodedInt(objects.Count);
        var at = new Dictionary<uint, int>(previous.Count);
        for (var k = previous.Count - 1; k >= 0; k--)
        {
            at[previous[k]] = k;
        }

        var i = 0;
        while (i < objects.Count)
        {
            int from = 0, same = 0;
            if (at.TryGetValue(objects[i], out from))
            {
                while (i + same < objects.Count && from + same < previous.Count && objects[i + same] == previous[from + same])
                {
                    same++;
                }
            }

            var changed = 0;
            while (i + same + changed < objects.Count && !at.ContainsKey(objects[i + same + changed]))
            {
                changed++;
            }

            w.Write7BitEncodedInt64(ZigZag(same > 0 ? from - i : 0));
            w.Write7BitEncodedInt(same);
            w.Write7BitEncodedInt(changed);
            for (var k = 0; k < changed; k++)
            {
                w.Write(objects[i + same + k]);
            }

            i += same + changed;
        }
    }

    /// <summary>Reads a checkpoint's body (its tag already read) over the one before; every length is checked.</summary>
    public static Checkpoint ReadCheckpoint(BinaryReader r, uint[] previous)
    {
        var frames = r.Read7BitEncodedInt();
        if (frames < 0)
        {
            throw new FormatException("a checkpoint at a negative frame");
        }

        var whole = r.ReadUInt64();
        var count = r.Read7BitEncodedInt();
        if (count is < 0 or > MaxCheckpointObjects)
        {
            throw new FormatException("a checkpoint of " + count + " objects");
        }

        var objects = new uint[count];
        var i = 0;
        while (i < count)
        {
            var offset = UnZigZag(r.Read7BitEncodedInt64());
            var same = r.Read7BitEncodedInt();
            var changed = r.Read7BitEncodedInt();
            var from = i + offset;
            if (same < 0 || changed < 0 || same + changed == 0 || (long)same + changed > count - i
                || (same > 0 && (from < 0 || from + same > previous.Length)))
            {
                throw new FormatException("a damaged checkpoint");
            }

            if ((long)changed * 4 > r.BaseStream.Length - r.BaseStream.Position)
            {
                throw new EndOfStreamException();
            }

            if (same > 0)
            {
                Array.Copy(previous, from, objects, i, same);
                i += same;
            }

            for (var k = 0; k < changed; k++)
            {
                objects[i++] = r.ReadUInt32();
            }
        }

        return new Checkpoint(frames, whole, objects);
    }

    private static long ZigZag(long v) => (v << 1) ^ (v >> 63);

    private static long UnZigZag(long v) => (long)((ulong)v >> 1) ^ -(v & 1);

    /// <summary>A count or length read from a recording, when it lies in 0 to <paramref name="max"/>.</summary>
    public static int Count(int value, int max, string what) =>
        value >= 0 && value <= max ? value : throw new FormatException("an impossible " + what);

    private static int Side(int value) =>
        value is >= 0 and <= MaxScreenSide ? value : throw new FormatException("an impossible screen size");

    private static void WriteVector(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    private static Vector2 ReadVector(BinaryReader r)
    {
        var v = new Vector2(r.ReadSingle(), r.ReadSingle());
        return float.IsFinite(v.X) && float.IsFinite(v.Y) && MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate
            ? v
            : throw new FormatException("an impossible position");
    }
}

/// <summary>The scene's digests as a recording kept them after <see cref="Frames"/> frames.</summary>
internal sealed record Checkpoint(int Frames, ulong Whole, uint[] Objects);
