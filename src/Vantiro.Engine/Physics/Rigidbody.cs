using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// A body moved by physics (dynamic) or by code (<see cref="isKinematic"/>). It gathers the colliders of its
/// object and its children (up to the next rigidbody down) into one body, and takes part while its object
/// is active.
/// </summary>
/// <remarks>
/// Each step a dynamic body adds gravity and pending forces to its velocity, moves and turns by it, and has
/// its transform written; a kinematic body stays where its transform (or <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/>) puts it. Only a dynamic body's solid spheres meet other colliders (they are
/// swept against static and kinematic ones); its other shapes fly free. Setting the transform of a dynamic
/// body moves it without a sweep.
/// </remarks>
public sealed class Rigidbody : Component
{
    internal readonly List<Collider> Colliders = [];
    internal int Id;
    internal int Generation;
    internal bool Registered;

    private float _mass = 1f;
    private bool _kinematic;
    private Vector3 _pendingForce;
    private Vector3? _movePosition;
    private Quaternion? _moveRotation;

    /// <summary>Moved only by code: no gravity, forces or velocity; a kinematic sphere raises no collision begins.
    /// Forces added before it was made kinematic are dropped.</summary>
    public bool isKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (value)
            {
                _pendingForce = Vector3.Zero;
            }
        }
    }

    /// <summary>Whether <see cref="Physics.gravity"/> pulls this body.</summary>
    public bool useGravity { get; set; } = true;

    /// <summary>The body's mass (positive); forces change its velocity by force · step / mass.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rigidbody's mass must be positive and finite.");
            }

            _mass = value;
        }
    }

    /// <summary>World velocity in units a second; components along frozen axes are dropped at the next step.</summary>
    public Vector3 velocity { get; set; }

    /// <summary>World spin in radians a second about each axis; frozen axes are dropped at the next step.</summary>
    public Vector3 angularVelocity { get; set; }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints constraints { get; set; }

    /// <summary>The body's world rotation (its transform's).</summary>
    public Quaternion rotation => transform.rotation;

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 position => transform.position;

    internal bool IsLive => Registered && Generation == Physics.Generation;

    /// <summary>Turns the body to <paramref name="rot"/> (world) at the start of the next step, before anything is tested.</summary>
    public void MoveRotation(Quaternion rot)
    {
        NoteMove();
        _moveRotation = SimMatrix.Normalize(rot);
    }

    /// <summary>Moves the body to <paramref name="pos"/> (world) at the start of the next step, before anything is tested.</summary>
    public void MovePosition(Vector3 pos)
    {
        NoteMove();
        _movePosition = pos;
    }

    /// <summary>
    /// Pushes a dynamic body away from an explosion, as a force acting over the next step.
    /// </summary>
    /// <param name="explosionForce">The force at the centre; the velocity changes by force · step / mass.</param>
    /// <param name="explosionPosition">The explosion's centre.</param>
    /// <param name="explosionRadius">Bodies farther than this are not pushed, nearer ones by a force falling off
    /// linearly to nothing at the radius; 0 pushes with the full force at any distance.</param>
    /// <param name="upwardsModifier">Moves the centre down by this much for the push's direction only, so bodies
    /// level with the explosion are thrown up as well as out.</param>
    /// <remarks>The push also spins the body, as if it caught the body below its centre: the spin in radians a
    /// second equals the horizontal part of the velocity change, about the horizontal axis across it.</remarks>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f)
    {
        if (isKinematic)
        {
            return;
        }

        var at = transform.position;
        var distance = Vector3.Distance(at, explosionPosition);
        var strength = explosionForce;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius)
            {
                return;
            }

            strength *= 1f - (distance / explosionRadius);
        }

        var away = at - (explosionPosition - (Vector3.UnitY * upwardsModifier));
        var len = away.Length();
        var direction = len > 1e-6f ? away / len : Vector3.UnitY;
        _pendingForce += direction * strength;
    }

    internal override void OnActiveChanged()
    {
        if (!IsDestroyed && gameObject.activeInHierarchy)
        {
            Physics.Register(this);
        }
        else
        {
            Physics.Unregister(this);
        }
    }

    internal override void OnDetached() => Physics.Unregister(this);

    private void NoteMove()
    {
        if (_movePosition is null && _moveRotation is null)
        {
            Physics.NoteMove(this);
        }
    }

    /// <summary>Applies a pending <see cref="MovePosition"/> and <see cref="MoveRotation"/> to the transform.</summary>
    internal void ApplyPendingMove()
    {
        if (_moveRotation is Quaternion r)
        {
            transform.rotation = r;
            _moveRotation = null;
        }

        if (_movePosition is Vector3 p)
        {
            transform.position = p;
            _movePosition = null;
        }
    }

    /// <summary>The velocity change the pending forces make over <paramref name="dt"/>, clearing them.</summary>
    internal Vector3 TakeForceImpulse(float dt)
    {
        var dv = _pendingForce * (dt / _mass);
        _pendingForce = Vector3.Zero;
        return dv;
    }
}
