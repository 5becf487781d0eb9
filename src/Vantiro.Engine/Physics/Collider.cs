using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// A solid shape or, with <see cref="isTrigger"/>, a volume that reports overlaps. A collider takes part
/// while it is enabled on an active object. It belongs to the nearest <see cref="Rigidbody"/> on its
/// object or a parent; without one it is static and follows its transform every step.
/// </summary>
/// <remarks>
/// Shapes honour the transform's scale: a box is scaled along its own axes, a sphere's radius by the
/// largest scale component (shear from non-uniformly scaled, turned parents is ignored). Changes to
/// <see cref="isTrigger"/>, size or centre are read at the next step.
/// </remarks>
public abstract class Collider : Behaviour
{
    // Registration, owned by Physics.
    internal int Id;
    internal int RegistryIndex = -1;
    internal int Generation;
    internal int BroadIndex;
    internal Transform? Xf;

    // The nearest live rigidbody and the parents walked to find it (ending in null for a static collider),
    // so a changed hierarchy is noticed without searching components every step.
    internal Rigidbody? Owner;
    internal readonly List<Transform?> OwnerPath = [];

    // The world shape, posed from the transform at each step.
    internal ShapeKind Kind;
    internal Vector3 WorldCenter;
    internal float WorldRadius;
    internal Vector3 AabbMin;
    internal Vector3 AabbMax;
    internal int PoseVersion;

    // A box's scaled axes; its unit axes and half extents are worked out only if a test needs them.
    private Vector3 _row0;
    private Vector3 _row1;
    private Vector3 _row2;
    private Vector3 _halfSize;
    private Vector3 _axis0 = Vector3.UnitX;
    private Vector3 _axis1 = Vector3.UnitY;
    private Vector3 _axis2 = Vector3.UnitZ;
    private Vector3 _half;
    private int _frameVersion = -1;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The rigidbody this collider belongs to, if any (on its object or a parent).</summary>
    public Rigidbody? attachedRigidbody => IsLive && Owner is { IsLive: true } ? Owner : GetComponentInParent<Rigidbody>();

    internal bool IsLive => RegistryIndex >= 0 && Generation == Physics.Generation;

    /// <summary>A posed box's unit axes and half extents along them.</summary>
    internal Vector3 Axis0 => Frame()._axis0;

    internal Vector3 Axis1 => Frame()._axis1;

    internal Vector3 Axis2 => Frame()._axis2;

    internal Vector3 Half => Frame()._half;

    /// <summary>The object told about this collider's contacts: its rigidbody's, else its own.</summary>
    internal GameObject BodyObject => Owner?.gameObject ?? gameObject;

    internal override void OnActiveChanged()
    {
        if (LiveEnabled && !IsDestroyed && gameObject.activeInHierarchy)
        {
            Physics.Register(this);
        }
        else
        {
            Physics.Unregister(this);
        }
    }

    internal override void OnDetached() => Physics.Unregister(this);

    /// <summary>Reads the world shape and its bounds from the transform.</summary>
    internal void Pose()
    {
        PoseVersion++;
        PoseFrom((Xf ??= transform).localToWorldMatrix);
    }

    private protected abstract void PoseFrom(in Matrix4x4 m);

    /// <summary>The box (in world space) with local centre <paramref name="c"/> and size <paramref name="size"/>.</summary>
    private protected void PoseBox(in Matrix4x4 m, Vector3 c, Vector3 size)
    {
        _row0 = new Vector3(m.M11, m.M12, m.M13);
        _row1 = new Vector3(m.M21, m.M22, m.M23);
        _row2 = new Vector3(m.M31, m.M32, m.M33);
        _halfSize = Vector3.Abs(size) * 0.5f;
        WorldCenter = SimMatrix.TransformPoint(c, m);
        var ext = (Vector3.Abs(_row0) * _halfSize.X) + (Vector3.Abs(_row1) * _halfSize.Y) + (Vector3.Abs(_row2) * _halfSize.Z);
        AabbMin = WorldCenter - ext;
        AabbMax = WorldCenter + ext;
        Kind = ShapeKind.Box;
    }

    /// <summary>A world point in this box's own frame (centre at the origin).</summary>
    internal Vector3 ToBoxSpace(Vector3 p)
    {
        var d = p - WorldCenter;
        return new Vector3(Vector3.Dot(d, Axis0), Vector3.Dot(d, Axis1), Vector3.Dot(d, Axis2));
    }

    /// <summary>A direction in this box's own frame.</summary>
    internal Vector3 ToBoxAxes(Vector3 v) => new(Vector3.Dot(v, Axis0), Vector3.Dot(v, Axis1), Vector3.Dot(v, Axis2));

    /// <summary>A point of this box's own frame in world space.</summary>
    internal Vector3 FromBoxSpace(Vector3 p) => WorldCenter + (Axis0 * p.X) + (Axis1 * p.Y) + (Axis2 * p.Z);

    private Collider Frame()
    {
        if (_frameVersion != PoseVersion)
        {
            _frameVersion = PoseVersion;
            var l0 = _row0.Length();
            var l1 = _row1.Length();
            var l2 = _row2.Length();
            _axis0 = l0 > 1e-12f ? _row0 / l0 : Vector3.UnitX;
            _axis1 = l1 > 1e-12f ? _row1 / l1 : Vector3.UnitY;
            _axis2 = l2 > 1e-12f ? _row2 / l2 : Vector3.UnitZ;
            _half = new Vector3(l0 * _halfSize.X, l1 * _halfSize.Y, l2 * _halfSize.Z);
        }

        return this;
    }
}
