using System.Numerics;
using Rlgl = Raylib_cs.Rlgl;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Every visible renderer of one (mesh, material) pair this frame: their matrices, sent to the GPU
/// in one buffer and drawn with one instanced call. Kept across frames so steady frames allocate nothing.
/// </summary>
internal sealed unsafe class DrawBatch(GpuMesh mesh, Material material) : IDisposable
{
    private uint _vbo;
    private int _vboCapacity;

    public GpuMesh Mesh { get; } = mesh;

    public Material Material { get; } = material;

    /// <summary>Engine local-to-world matrices, valid up to <see cref="Count"/>.</summary>
    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];

    /// <summary>Squared distance of each instance from the camera (for ordering).</summary>
    public float[] Distances { get; private set; } = new float[16];

    public int Count { get; private set; }

    /// <summary>Frame this batch last had an instance.</summary>
    public int LastUsedFrame { get; set; }

    /// <summary>Nearest instance's squared distance this frame.</summary>
    public float Nearest { get; private set; } = float.MaxValue;

    /// <summary>Water's surface height this frame (the highest instance top).</summary>
    public float SurfaceY { get; private set; } = float.MinValue;

    /// <summary>Lowest world point of any instance this frame (what decides whether the water's tint is needed).</summary>
    public float LowestY { get; private set; } = float.MaxValue;

    public void Clear()
    {
        Count = 0;
        Nearest = float.MaxValue;
        SurfaceY = float.MinValue;
        LowestY = float.MaxValue;
    }

    public void Add(in Matrix4x4 transform, float distanceSquared, float top)
    {
        LowestY = MathF.Min(LowestY, Mesh.LowestY(transform));
        if (Count == Transforms.Length)
        {
            var t = Transforms;
            var d = Distances;
            Array.Resize(ref t, Count * 2);
            Array.Resize(ref d, Count * 2);
            Transforms = t;
            Distances = d;
        }

        Transforms[Count] = transform;
        Distances[Count] = distanceSquared;
        Count++;
        Nearest = MathF.Min(Nearest, distanceSquared);
        SurfaceY = MathF.Max(SurfaceY, top);
    }

    /// <summary>Orders the instances near to far, so the depth test rejects hidden pixels before shading.</summary>
    public void SortFrontToBack() => Array.Sort(Distances, Transforms, 0, Count);

    /// <summary>Copies the matrices into this batch's instance buffer, growing it when needed.</summary>
    public uint Upload()
    {
        var bytes = Count * sizeof(Matrix4x4);
        if (Count > _vboCapacity)
        {
            if (_vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(_vbo);
            }

            _vboCapacity = Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)Count));
            _vbo = Rlgl.LoadVertexBuffer(null, _vboCapacity * sizeof(Matrix4x4), true);
        }

        // The engine's row-vector matrices, read column by column, are exactly GLSL's column-vector matrices.
        fixed (Matrix4x4* p = Transforms)
        {
            Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
        }

        return _vbo;
    }

    public void Dispose()
    {
        if (_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = 0;
            _vboCapacity = 0;
        }
    }
}
