using System.Numerics;

namespace Vantiro.Engine;

/// <summary>Axes a body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A body moved by physics (dynamic) or by code (kinematic). (Placeholder until the physics layer lands.)</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic { get; set; }

    public bool useGravity { get; set; } = true;

    public float mass { get; set; } = 1f;

    public Vector3 velocity { get; set; }

    public Vector3 angularVelocity { get; set; }

    public RigidbodyConstraints constraints { get; set; }

    public Quaternion rotation => transform.rotation;

    public Vector3 position => transform.position;

    public void MoveRotation(Quaternion rot) => transform.rotation = rot;

    public void MovePosition(Vector3 pos) => transform.position = pos;

    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f)
    {
    }
}
