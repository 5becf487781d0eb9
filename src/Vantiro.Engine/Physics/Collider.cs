using System.Numerics;

namespace Vantiro.Engine;

/// <summary>A solid shape or, with <see cref="isTrigger"/>, a volume that reports overlaps.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }

    /// <summary>The rigidbody this collider belongs to, if any (on its object or a parent).</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;
}

public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh { get; set; }
}

/// <summary>A contact report: the other body's object and the collider of it that was hit.</summary>
public sealed class Collision
{
    public Collision(GameObject other, Collider collider, Vector3 point, Vector3 normal)
    {
        gameObject = other;
        this.collider = collider;
        this.point = point;
        this.normal = normal;
    }

    /// <summary>The other body's object: the one carrying its rigidbody, else the collider's own object.</summary>
    public GameObject gameObject { get; }

    public Transform transform => gameObject.transform;

    /// <summary>The particular collider of the other body that was touched.</summary>
    public Collider collider { get; }

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public Vector3 point { get; }

    public Vector3 normal { get; }
}
