using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The triangles of <see cref="sharedMesh"/>, tested exactly. It is a surface, not a volume: a shape wholly
/// inside a closed mesh does not touch it. Ray casts meet front faces only (counter-clockwise seen from outside).
/// </summary>
/// <remarks>The mesh's bounds are read when it is assigned; assign it again after changing its vertices.</remarks>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Vector3 _localMin;
    private Vector3 _localMax;
    private Vector3[] _world = [];
    private int _worldVersion = -1;
    private Matrix4x4 _matrix;

    /// <summary>The mesh whose triangles collide; none means the collider takes no part.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _worldVersion = -1;
            if (value is not null && value.vertices.Length > 0)
            {
                (_localMin, _localMax) = value.Bounds;
            }
        }
    }

    /// <summary>The mesh's triangle indices (three a triangle).</summary>
    internal int[] Triangles => _mesh?.triangles ?? [];

    /// <summary>The mesh's vertices in world space as of the last pose, transformed when first asked for.</summary>
    internal Vector3[] WorldVertices
    {
        get
        {
            if (_worldVersion != PoseVersion && _mesh is not null)
            {
                var local = _mesh.vertices;
                if (_world.Length != local.Length)
                {
                    _world = new Vector3[local.Length];
                }

                for (var i = 0; i < local.Length; i++)
                {
                    _world[i] = SimMatrix.TransformPoint(local[i], _matrix);
                }

                _worldVersion = PoseVersion;
            }

            return _world;
        }
    }

    private protected override void PoseFrom(in Matrix4x4 m)
    {
        if (_mesh is null || _mesh.vertices.Length == 0 || _mesh.triangles.Length < 3)
        {
            Kind = ShapeKind.None;
            AabbMin = new Vector3(float.PositiveInfinity);
            AabbMax = new Vector3(float.NegativeInfinity);
            return;
        }

        _matrix = m;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var half = (_localMax - _localMin) * 0.5f;
        var mid = (_localMax + _localMin) * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var p = SimMatrix.TransformPoint(mid + Geometry.Corner(half, i), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        AabbMin = min;
        AabbMax = max;
        WorldCenter = m.Translation;
        Kind = ShapeKind.Mesh;
    }
}
