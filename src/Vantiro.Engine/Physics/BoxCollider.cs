using System.Numerics;

namespace Vantiro.Engine;

/// <summary>A box, centred at <see cref="center"/> in the object's space, turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 center { get; set; }

    /// <summary>The box's size along the object's local axes, before the transform's scale.</summary>
    public Vector3 size { get; set; } = Vector3.One;

    private protected override void PoseFrom(in Matrix4x4 m) => PoseBox(m, center, size);
}
