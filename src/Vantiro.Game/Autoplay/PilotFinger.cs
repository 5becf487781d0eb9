using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The autopilot's one finger: where the pointer is, whether it is down, and its last sideways move.</summary>
internal sealed class PilotFinger
{
    public Vector2 Pointer { get; set; }

    public bool Held { get; set; }

    /// <summary>Where a drag starts: a spot on the drag area that no control covers.</summary>
    public Vector2 DragPoint { get; set; }

    /// <summary>Pixels the last move went sideways; the steering reads and clears it to learn the drag's feel.</summary>
    public float LastDx { get; set; }

    /// <summary>Puts the finger down on the drag point.</summary>
    public void Grip()
    {
        Pointer = DragPoint;
        Held = true;
    }

    public void Move(float dx)
    {
        var x = Pointer.X + dx;
        if (x < Screen.width * 0.08f || x > Screen.width * 0.92f)
        {
            // Out of room: lift the finger and put it down again in the middle.
            Held = false;
            return;
        }

        Pointer = new Vector2(x, Pointer.Y);
        LastDx = dx;
    }
}
