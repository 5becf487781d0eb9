using System.Numerics;

namespace Vantiro.Engine;

/// <summary>A contact report: the other body's object, the collider of it that was touched, and where.</summary>
/// <remarks>
/// While <see cref="Physics.reuseCollisionCallbacks"/> is on (the default), the engine hands the same
/// instance to every <see cref="Behaviour.OnCollisionEnter"/> call: read what you need during the call.
/// </remarks>
public sealed class Collision
{
    public Collision(GameObject other, Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity = default)
    {
        gameObject = other;
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other body's object: the one carrying its rigidbody, else the collider's own object.</summary>
    public GameObject gameObject { get; private set; }

    /// <summary>The other body's object's transform.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The particular collider of the other body that was touched.</summary>
    public Collider collider { get; private set; }

    /// <summary>The other body's rigidbody, if it has one.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The contact point, on the surface of the touched shape.</summary>
    public Vector3 point { get; private set; }

    /// <summary>The contact normal, pointing from the other body towards the receiver.</summary>
    public Vector3 normal { get; private set; }

    /// <summary>The receiver's velocity relative to the other body as the contact began.</summary>
    public Vector3 relativeVelocity { get; private set; }

    internal Collision Set(GameObject other, Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        gameObject = other;
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
        return this;
    }
}
