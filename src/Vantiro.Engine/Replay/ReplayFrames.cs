using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The per-frame part of a recording. Each frame is one flag byte saying what changed since the frame before,
/// then only the changed values, so a quiet frame costs one byte. Records with the top bit set are not frames:
/// an outside delivery (it belongs to the frame before it) or the closing outcome.
/// </summary>
internal static class ReplayFrames
{
    public const byte DtChanged = 1;
    public const byte PointerChanged = 2;
    public const byte HeldChanged = 4;
    public const byte KeysPressed = 8;
    public const byte ScreenChanged = 16;
    public const byte TouchesChanged = 32;

    public const byte EventRecord = 0x80;
    public const byte EndRecord = 0x81;

    private const byte DtMicroseconds = 0;
    private const byte DtExact = 1;

    public static void WriteFrame(BinaryWriter w, double dt, double prevDt, RawInput now, RawInput prev)
    {
        byte flags = 0;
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

        if (now.Keys.Count > 0)
        {
            flags |= KeysPressed;
        }

        if (now.ScreenWidth != prev.ScreenWidth || now.ScreenHeight != prev.ScreenHeight)
        {
            flags |= ScreenChanged;
        }

        if (!now.SameTouches(prev))
        {
            flags |= TouchesChanged;
        }

        w.Write(flags);
        if ((flags & DtChanged) != 0)
        {
            var us = Math.Round(dt * 1e6);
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
            w.Write(now.Pointer.X);
            w.Write(now.Pointer.Y);
        }

        if ((flags & HeldChanged) != 0)
        {
            w.Write((byte)now.Held);
        }

        if ((flags & KeysPressed) != 0)
        {
            w.Write7BitEncodedInt(now.Keys.Count);
            foreach (var k in now.Keys)
            {
                w.Write7BitEncodedInt((int)k);
            }
        }

        if ((flags & ScreenChanged) != 0)
        {
            w.Write7BitEncodedInt(now.ScreenWidth);
            w.Write7BitEncodedInt(now.ScreenHeight);
        }

        if ((flags & TouchesChanged) != 0)
        {
            w.Write7BitEncodedInt(now.Touches.Count);
            foreach (var t in now.Touches)
            {
                w.Write7BitEncodedInt(t.fingerId);
                w.Write(t.position.X);
                w.Write(t.position.Y);
                w.Write((byte)t.phase);
            }
        }
    }

    /// <summary>Reads one frame's values over the previous frame's (<paramref name="raw"/> holds them).</summary>
    public static void ReadFrame(BinaryReader r, byte flags, ref double dt, RawInput raw)
    {
        if ((flags & DtChanged) != 0)
        {
            dt = r.ReadByte() switch
            {
                DtMicroseconds => r.Read7BitEncodedInt() / 1e6,
                DtExact => r.ReadDouble(),
                var kind => throw new FormatException("unknown frame-time kind " + kind),
            };
        }

        if ((flags & PointerChanged) != 0)
        {
            raw.Pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
        }

        if ((flags & HeldChanged) != 0)
        {
            raw.Held = r.ReadByte();
        }

        raw.Keys.Clear();
        if ((flags & KeysPressed) != 0)
        {
            for (int i = 0, n = r.Read7BitEncodedInt(); i < n; i++)
            {
                raw.Keys.Add((KeyCode)r.Read7BitEncodedInt());
            }
        }

        if ((flags & ScreenChanged) != 0)
        {
            raw.ScreenWidth = r.Read7BitEncodedInt();
            raw.ScreenHeight = r.Read7BitEncodedInt();
        }

        if ((flags & TouchesChanged) != 0)
        {
            raw.Touches.Clear();
            for (int i = 0, n = r.Read7BitEncodedInt(); i < n; i++)
            {
                raw.Touches.Add(new Touch(r.Read7BitEncodedInt(), new Vector2(r.ReadSingle(), r.ReadSingle()), (TouchPhase)r.ReadByte()));
            }
        }
    }
}
