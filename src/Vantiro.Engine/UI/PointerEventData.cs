using System.Numerics;

namespace Vantiro.Engine;

/// <summary>The pointer during a drag, in screen pixels (origin top left, y down). One instance is reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 position { get; set; }

    /// <summary>The movement since the previous event of this drag.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 pressPosition { get; set; }
}
