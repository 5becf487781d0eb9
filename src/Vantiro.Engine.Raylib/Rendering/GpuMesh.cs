using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlMesh = Raylib_cs.Mesh;

namespace Vantiro.Engine.Raylib;

/// <summary>The backend's copy of a <see cref="Mesh"/>: its vertex arrays on the GPU and its bounding sphere.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private RlMesh _mesh;

    private GpuMesh(Mesh source, object owner, RlMesh mesh, bool indexed, int drawCount, Vector3 centre, float radius)
    {
        Source = source;
        Owner = owner;
        _mesh = mesh;
        Indexed = indexed;
        DrawCount = drawCount;
        Centre = centre;
        Radius = radius;
    }

    public Mesh Source { get; }

    /// <summary>The renderer that uploaded it (and whose GL context holds it).</summary>
    public object Owner { get; }

    public uint Vao => _mesh.VaoId;

    public bool Indexed { get; }

    /// <summary>Indices (or vertices, when not indexed) per instance.</summary>
    public int DrawCount { get; }

    /// <summary>The bounding sphere in the mesh's own space.</summary>
    public Vector3 Centre { get; }

    public float Radius { get; }

    /// <summary>Lowest and highest y of the vertices (the water's surface is its top).</summary>
    public float MinY => BoundsMin.Y;

    public float MaxY => BoundsMax.Y;

    /// <summary>Corners of the box around the vertices, in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; private init; }

    public Vector3 BoundsMax { get; private init; }

    /// <summary>The lowest world y of the bounding box under <paramref name="m"/> (a row-vector local-to-world matrix).</summary>
    public float LowestY(in Matrix4x4 m) => ViewMatrices.LowestY(BoundsMin, BoundsMax, m);

    public int LastUsedFrame { get; set; }

    /// <summary>Uploads a mesh; 16-bit indices, so a mesh of more vertices is drawn unindexed.</summary>
    public static GpuMesh Upload(Mesh source, object owner)
    {
        var positions = source.vertices;
        var normals = source.normals;
        var uv = source.uv;
        var tris = source.triangles;
        var indexed = positions.Length <= ushort.MaxValue + 1;
        var vertexCount = indexed ? positions.Length : tris.Length;
        var mesh = new RlMesh(vertexCount, tris.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < vertexCount; i++)
        {
            var src = indexed ? i : tris[i];
            v[i] = positions[src];
            n[i] = src < normals.Length ? normals[src] : Vector3.UnitY;
            t[i] = uv is not null && src < uv.Length ? uv[src] : Vector2.Zero;
        }

        if (indexed)
        {
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (var i = 0; i < tris.Length; i++)
            {
                idx[i] = (ushort)tris[i];
            }
        }

        Rl.UploadMesh(ref mesh, false);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        if (positions.Length == 0)
        {
            min = max = Vector3.Zero;
        }

        var centre = (min + max) * 0.5f;
        var radius = 0f;
        foreach (var p in positions)
        {
            radius = MathF.Max(radius, Vector3.Distance(p, centre));
        }

        return new GpuMesh(source, owner, mesh, indexed, tris.Length, centre, radius) { BoundsMin = min, BoundsMax = max };
    }

    /// <summary>Draws <paramref name="instances"/> copies; the shader and instance attributes are already bound.</summary>
    public void DrawInstanced(int instances)
    {
        if (Indexed)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, DrawCount, null, instances);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, DrawCount, instances);
        }
    }

    public void Dispose()
    {
        if (_mesh.VaoId != 0 || _mesh.Vertices != null)
        {
            Rl.UnloadMesh(_mesh);
            _mesh = default;
        }
    }
}
