using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// What input sources wrote for one frame, just before the engine closed it into a snapshot: the pointer,
/// buttons with every press and release, keys, gamepad and touches, and the screen size. Putting these values
/// back reproduces the frame's input exactly.
/// </summary>
internal sealed class RawInput
{
    public Vector2 Pointer;

    /// <summary>Buttons 0 to 2 held, one bit each.</summary>
    public int Held;

    public readonly int[] Presses = new int[3];
    public readonly int[] Releases = new int[3];
    public readonly Vector2[] PressAt = new Vector2[3];
    public readonly Vector2[] ReleaseAt = new Vector2[3];

    public ulong KeysHeld;
    public ulong KeysPressed;

    public Vector2 Stick;
    public uint PadHeld;
    public uint PadPressed;

    public readonly List<Touch> Touches = [];

    public int ScreenWidth;

    public int ScreenHeight;

    public bool HasButtonEvents => Presses[0] + Presses[1] + Presses[2] + Releases[0] + Releases[1] + Releases[2] > 0;

    public void CopyFrom(RawInput other)
    {
        Pointer = other.Pointer;
        Held = other.Held;
        Array.Copy(other.Presses, Presses, 3);
        Array.Copy(other.Releases, Releases, 3);
        Array.Copy(other.PressAt, PressAt, 3);
        Array.Copy(other.ReleaseAt, ReleaseAt, 3);
        KeysHeld = other.KeysHeld;
        KeysPressed = other.KeysPressed;
        Stick = other.Stick;
        PadHeld = other.PadHeld;
        PadPressed = other.PadPressed;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
    }

    public bool SameTouches(RawInput other) => Touches.SequenceEqual(other.Touches);
}
