using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The input of one frame as it stood just before the engine sampled it: what the backend and any code source
/// (the autopilot, a test) wrote. Replaying these values reproduces the frame's input exactly.
/// </summary>
internal sealed class RawInput
{
    public Vector2 Pointer;

    /// <summary>Buttons 0 to 2 held, one bit each.</summary>
    public int Held;

    public readonly List<KeyCode> Keys = [];

    public readonly List<Touch> Touches = [];

    public int ScreenWidth;

    public int ScreenHeight;

    public void CopyFrom(RawInput other)
    {
        Pointer = other.Pointer;
        Held = other.Held;
        Keys.Clear();
        Keys.AddRange(other.Keys);
        Touches.Clear();
        Touches.AddRange(other.Touches);
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
    }

    public bool SameKeys(RawInput other) => Keys.SequenceEqual(other.Keys);

    public bool SameTouches(RawInput other) => Touches.SequenceEqual(other.Touches);
}
