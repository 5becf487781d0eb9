using System.Numerics;

namespace Vantiro.Engine;

/// <summary>The first thing a ray met: the collider, the point, the distance along the ray and the surface normal there.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, float distance, Vector3 normal)
{
    /// <summary>The hit collider's transform.</summary>
    public Transform transform => collider.transform;

    /// <summary>The hit collider's rigidbody, if it belongs to one.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
