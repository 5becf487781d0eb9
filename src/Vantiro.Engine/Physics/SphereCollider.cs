using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// A sphere, centred at <see cref="center"/> in the object's space; its radius is scaled by the largest
/// component of the transform's scale. A solid sphere on a dynamic rigidbody is swept (see <see cref="Physics"/>).
/// </summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The sphere's centre in the object's local space.</summary>
    public Vector3 center { get; set; }

    /// <summary>The radius before the transform's scale.</summary>
    public float radius { get; set; } = 0.5f;

    private protected override void PoseFrom(in Matrix4x4 m)
    {
        var scale = MathF.Sqrt(MathF.Max(
            new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        WorldCenter = SimMatrix.TransformPoint(center, m);
        WorldRadius = MathF.Abs(radius) * scale;
        AabbMin = WorldCenter - new Vector3(WorldRadius);
        AabbMax = WorldCenter + new Vector3(WorldRadius);
        Kind = ShapeKind.Sphere;
    }
}
