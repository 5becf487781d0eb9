using System.Numerics;

namespace Vantiro.Engine;

/// <summary>Whether a turn or move is about the world's axes or the object's own.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale, local to the parent. The axes: x right, y up, z forward (away from a
/// default camera); a positive turn about y is clockwise seen from above. Euler angles apply z, then x,
/// then y, and read back in [0, 360).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private bool _dirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;

    public Transform? parent => _parent;

    public int childCount => _children.Count;

    internal List<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The topmost ancestor.</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = SimMatrix.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            if (_parent is null)
            {
                localPosition = value;
            }
            else
            {
                localPosition = _parent.InverseTransformPoint(value);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            if (_parent is null)
            {
                localRotation = value;
            }
            else
            {
                localRotation = SimMatrix.Multiply(SimMatrix.Inverse(_parent.rotation), value);
            }
        }
    }

    /// <summary>Local Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(_localRotation);
        set => localRotation = FromEuler(value);
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = FromEuler(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => SimMatrix.Rotate(Vector3.UnitZ, rotation);

    public Vector3 up => SimMatrix.Rotate(Vector3.UnitY, rotation);

    public Vector3 right => SimMatrix.Rotate(Vector3.UnitX, rotation);

    /// <summary>Maps local points to world points (row-vector convention: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => SimMatrix.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => SimMatrix.TransformPoint(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => SimMatrix.TransformPoint(point, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => SimMatrix.Rotate(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => SimMatrix.Rotate(direction, SimMatrix.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/>, in world or own axes.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var turn = SimRotation.AxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (relativeTo == Space.Self)
        {
            localRotation = SimMatrix.Multiply(_localRotation, turn);
        }
        else
        {
            rotation = SimMatrix.Multiply(turn, rotation);
        }
    }

    /// <summary>Turns by Euler angles (degrees, z then x then y).</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var turn = FromEuler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = SimMatrix.Multiply(_localRotation, turn);
        }
        else
        {
            rotation = SimMatrix.Multiply(turn, rotation);
        }
    }

    /// <summary>Moves by <paramref name="translation"/>, along the world's axes or the object's own.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            position += TransformDirection(translation);
        }
        else
        {
            position += translation;
        }
    }

    /// <summary>The direct or deeper child with this name, by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.gameObject.name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: to the root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent)
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        }

        var wasActive = gameObject.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        if (_parent is null)
        {
            World.RemoveRoot(gameObject);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = newParent;
        if (newParent is null)
        {
            World.AddRoot(gameObject);
        }
        else
        {
            newParent._children.Add(this);
            gameObject.KeptAcrossLoads = false;
        }

        if (worldPositionStays)
        {
            rotation = worldRot;
            position = worldPos;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        MarkDirty();
        if (wasActive != gameObject.activeInHierarchy)
        {
            World.OnHierarchyActiveChanged(gameObject);
        }
    }

    /// <summary>Builds a rotation from Euler angles in degrees: about z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return SimRotation.YawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    /// <summary>Reads a rotation back as Euler angles (z, then x, then y) in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = SimMatrix.Normalize(q);
        var zAxis = SimMatrix.Rotate(Vector3.UnitZ, q);
        var xAxis = SimMatrix.Rotate(Vector3.UnitX, q);
        var yAxis = SimMatrix.Rotate(Vector3.UnitY, q);
        var sinX = Math.Clamp(-zAxis.Y, -1f, 1f);
        float x, y, z;
        x = SimMath.Asin(sinX);
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = SimMath.Atan2(zAxis.X, zAxis.Z);
            z = SimMath.Atan2(xAxis.Y, yAxis.Y);
        }
        else
        {
            // Looking straight up or down: z and y turn about the same axis, so put it all in y.
            z = 0f;
            y = SimMath.Atan2(-xAxis.Z, xAxis.X);
        }

        const float toDeg = 180f / MathF.PI;
        return new Vector3(Wrap(x * toDeg), Wrap(y * toDeg), Wrap(z * toDeg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        // Rounding can land a hair below 360 on exactly 360.
        return d >= 359.9999f ? 0f : d;
    }

    private void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirtyFromParent();
        }
    }

    private void MarkDirtyFromParent()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirtyFromParent();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        var local = SimMatrix.Trs(_localScale, _localRotation, _localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = SimMatrix.Multiply(local, _parent.localToWorldMatrix);
            _worldRotation = SimMatrix.Normalize(SimMatrix.Multiply(_parent.rotation, _localRotation));
        }

        _dirty = false;
    }
}
