namespace Vantiro.Game;

/// <summary>
/// Sizes of the tower's content, shared by the meshes, the colliders, the scene layout and the autopilot's
/// picture of the pieces.
/// </summary>
/// <remarks>
/// A piece is a 30-degree sector spanning the local angles [<see cref="SectorStart"/>, SectorStart + 30]; laid
/// with local Euler angles (90, 0, θ) under a ring turned ψ it covers the world headings [ψ − θ, ψ − θ + 30]
/// (headings from +z towards +x). The ball stands in front of the axis, towards the camera, at heading 180.
/// </remarks>
internal static class TowerGeometry
{
    public const float ColumnRadius = 0.62f;
    public const float InnerRadius = 0.6f;
    public const float OuterRadius = 2.4f;
    /// <summary>A piece's top face is level with its ring's origin; the piece hangs below it.</summary>
    public const float PieceThickness = 0.34f;
    public const float SectorStart = -30f;
    public const float SectorSweep = 30f;

    /// <summary>Trap pieces stand a little proud of the pieces they cover: above, below and outside.</summary>
    public const float TrapProud = 0.06f;
    public const float TrapInnerRadius = 0.58f;
    public const float TrapOuterRadius = 2.5f;

    public const float BallRadius = 0.28f;

    /// <summary>Distance of the ball's line from the tower's axis.</summary>
    public const float BallLine = 1.5f;

    public const float StartPlatformRadius = 2.4f;
    public const float StartPlatformThickness = 0.4f;

    /// <summary>Height of the start platform's top, where the ball waits: one storey below the first ring.</summary>
    public const float StartPlatformTop = 0f;

    /// <summary>A ring's trigger volume: a thin slab above its pieces and gems, which the climbing ball passes.</summary>
    public const float RingTriggerBottom = 0.9f;
    public const float RingTriggerTop = 1.1f;

    /// <summary>The local angle of a piece's middle.</summary>
    public const float SectorMiddle = SectorStart + (SectorSweep * 0.5f);
}
