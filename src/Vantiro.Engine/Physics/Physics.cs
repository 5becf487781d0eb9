using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The physics world: a fixed step, global <see cref="gravity"/>, exact contacts and ray casts. It knows
/// nothing of what the shapes stand for.
/// </summary>
/// <remarks>
/// <para>What a step (run by the host after each FixedUpdate, every <see cref="Time.FixedStep"/> of game time) guarantees:</para>
/// <list type="bullet">
/// <item>Every collider is posed from its transform as it is at the start of the step, after pending
/// <see cref="Rigidbody.MovePosition"/> and <see cref="Rigidbody.MoveRotation"/>: a static or kinematic shape
/// collides exactly where it is drawn, however it was turned.</item>
/// <item>Each dynamic body gains gravity (if <see cref="Rigidbody.useGravity"/>) and its pending forces, moves
/// along its free axes by the exact constant-acceleration path of the step, turns by its spin, and has its
/// transform written.</item>
/// <item>A dynamic body's solid spheres are swept along that path against static and kinematic solid colliders:
/// the sphere stops at the first surface it meets (it cannot pass through a shape at any speed), is left a
/// hair (<c>2e-4</c>) clear of it, and loses the part of its velocity that points into it, within its free
/// axes. It keeps no bounce of its own. What is left of the move slides on along the surface where the free
/// axes allow.</item>
/// <item>A shape that moved into a sphere before the sweep (say, a turning collider) pushes it out along its
/// free axes; a sphere free along one axis only goes to the nearer end of the overlap along it (up wins a
/// tie), joined with any shape it would land in on the way.</item>
/// <item>A sphere touches what it met, what pushed it, and whatever lies within <c>2e-3</c> of it after the move.
/// <see cref="Behaviour.OnCollisionEnter"/> is raised once when a sphere's body starts touching another body
/// (the other's rigidbody, or a static collider alone), naming the collider touched first along the sweep
/// (ties: the one made first). Each report goes to every behaviour on the sphere's rigidbody object and on
/// the other body's object; a resting contact is not reported again, and a separation then a new touch is.
/// Bodies touched in one step are reported nearest first.</item>
/// <item>Triggers never push. <see cref="Behaviour.OnTriggerEnter"/> and <see cref="Behaviour.OnTriggerExit"/>
/// are raised between any two colliders, one a trigger, at least one belonging to a rigidbody (dynamic or
/// kinematic) and not both to the same one, in the step in which their overlap begins or ends, to every
/// behaviour on each collider's own object and on its rigidbody's object. A swept sphere that passes through
/// a trigger within one step gets its enter and its exit in that step.</item>
/// <item>Contacts are delivered inside the step, after all motion: collision begins, then trigger enters and
/// exits, in an order fixed by the scene (not by timing or hashing), so a run repeats exactly.</item>
/// <item>A collider that is disabled, deactivated or destroyed leaves the world at once: it is not hit, raises
/// no further contacts and no exit (enabled again while overlapping, it enters again). A sphere whose body
/// is made kinematic raises no further collision begins (it still meets triggers). A contact whose collider
/// leaves the world during an earlier callback of the same step is not delivered.</item>
/// <item>Contact callbacks reach disabled behaviours too. An exception thrown by one is reported and the
/// remaining callbacks still run.</item>
/// <item>A steady step allocates nothing.</item>
/// </list>
/// Dynamic bodies do not collide with each other, and only their spheres collide at all; they do meet triggers.
/// </remarks>
public static partial class Physics
{
    /// <summary>An overlap deeper than this at the start of a step is pushed out.</summary>
    internal const float PenetrationTolerance = 5e-4f;

    /// <summary>How far short of a surface a swept sphere stops.</summary>
    internal const float Skin = 2e-4f;

    /// <summary>A sphere this close to a surface after its move is touching it.</summary>
    internal const float ContactOffset = 2e-3f;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>The acceleration of every dynamic body that uses gravity, in units a second squared.</summary>
    public static Vector3 gravity { get; set; } = DefaultGravity;

    /// <summary>
    /// Hand the same <see cref="Collision"/> instance to every collision callback (on by default), so contacts
    /// allocate nothing; a callback that keeps one past its call must copy what it needs.
    /// </summary>
    public static bool reuseCollisionCallbacks { get; set; } = true;

    /// <summary>Whether ray casts meet the back faces of mesh colliders (off by default).</summary>
    public static bool queriesHitBackfaces { get; set; }

    /// <summary>Steps run since the world was reset.</summary>
    internal static int StepCount { get; private set; }

    /// <summary>Bumped by <see cref="Reset"/>, so colliders and bodies of an earlier world count as gone.</summary>
    internal static int Generation { get; private set; } = 1;

    /// <summary>
    /// Casts a ray and reports the first collider it meets within <paramref name="maxDistance"/>: the collider,
    /// the point, the distance along the ray and the surface normal. Colliders are taken where their transforms
    /// are now. Disabled colliders are not met; triggers only if <paramref name="hitTriggers"/>. A ray starting
    /// inside a box or sphere does not meet that shape. Equal distances go to the collider made first.
    /// </summary>
    /// <returns>Whether anything was met; a zero direction or a negative distance meets nothing.</returns>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
        => CastRay(origin, direction, maxDistance, hitTriggers, out hit);

    /// <summary>Whether a ray meets any collider within <paramref name="maxDistance"/> (see the other overload).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
        => CastRay(origin, direction, maxDistance, hitTriggers, out _);

    /// <summary>Runs one step of <paramref name="dt"/> seconds and delivers its contacts.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The step is not a positive, finite time.</exception>
    /// <exception cref="InvalidOperationException">Called from a contact callback.</exception>
    internal static void Step(float dt)
    {
        if (!(dt > 0f) || float.IsPositiveInfinity(dt))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step must be a positive, finite time.");
        }

        if (_inStep)
        {
            throw new InvalidOperationException("Physics.Step cannot run from inside a physics callback.");
        }

        _inStep = true;
        try
        {
            StepCount++;
            ApplyPendingMoves();
            PoseAll();
            MoveBodies(dt);
            FindTriggerPairs();
            CollectEvents();
            Deliver();
        }
        finally
        {
            _inStep = false;
        }
    }

    /// <summary>Empties the world for a new host: no colliders, no bodies, no contact state, default settings.</summary>
    internal static void Reset()
    {
        gravity = DefaultGravity;
        reuseCollisionCallbacks = true;
        queriesHitBackfaces = false;
        Generation++;
        StepCount = 0;
        _nextId = 0;
        _inStep = false;
        LiveColliders.Clear();
        LiveBodies.Clear();
        Triggers.Clear();
        Moving.Clear();
        ClearContactState();
        _ownershipDirty = true;
        Broad.MarkMembershipChanged();
        Broad.Update(LiveColliders);
    }
}
