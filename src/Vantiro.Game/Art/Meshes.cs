using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The tower's meshes, built once per process and shared by every scene copy (meshes never change).</summary>
internal static class Meshes
{
    private const float TrapThickness = TowerGeometry.PieceThickness + (2f * TowerGeometry.TrapProud);

    // Built about their middle, then moved down so the top face sits at the origin (a piece's local -z is up).
    private static readonly Vector3 TopAtOrigin = new(0f, 0f, TowerGeometry.PieceThickness * 0.5f);

    private static readonly Lazy<Mesh> PieceMesh = new(() => Shift(
        MeshBuilder.AnnularSector(TowerGeometry.InnerRadius, TowerGeometry.OuterRadius, TowerGeometry.PieceThickness, TowerGeometry.SectorStart, TowerGeometry.SectorSweep, 8, true),
        TopAtOrigin,
        "Piece"));

    // Trap pieces stand proud of the pieces they cover and keep their end faces, so they read as blocks.
    private static readonly Lazy<Mesh> TrapMesh = new(() => Shift(
        MeshBuilder.AnnularSector(TowerGeometry.TrapInnerRadius, TowerGeometry.TrapOuterRadius, TrapThickness, TowerGeometry.SectorStart, TowerGeometry.SectorSweep, 8, true),
        TopAtOrigin,
        "Trap"));

    // The trap's collider: the same block with fewer faces round the curve.
    private static readonly Lazy<Mesh> TrapHullMesh = new(() => Shift(
        MeshBuilder.AnnularSector(TowerGeometry.TrapInnerRadius, TowerGeometry.TrapOuterRadius, TrapThickness, TowerGeometry.SectorStart, TowerGeometry.SectorSweep, 3, true),
        TopAtOrigin,
        "TrapHull"));

    private static readonly Lazy<Mesh> StartDiscMesh = new(() => MeshBuilder.Cylinder(TowerGeometry.StartPlatformRadius, TowerGeometry.StartPlatformThickness, 48));
    private static readonly Lazy<Mesh> StartHullMesh = new(() => MeshBuilder.Cylinder(TowerGeometry.StartPlatformRadius, TowerGeometry.StartPlatformThickness, 16));
    private static readonly Lazy<Mesh> ColumnMesh = new(() => MeshBuilder.Cylinder(TowerGeometry.ColumnRadius, 1f, 40));
    private static readonly Lazy<Mesh> BallMesh = new(() => MeshBuilder.Sphere(TowerGeometry.BallRadius, 16, 28));
    private static readonly Lazy<Mesh> GemMesh = new(BuildGem);
    private static readonly Lazy<Mesh> RocketMesh = new(BuildRocket);
    private static readonly Lazy<Mesh> WaterMesh = new(() => Shift(MeshBuilder.Box(new Vector3(160f, 14f, 60f)), new Vector3(0f, -7f, 0f), "Water"));

    /// <summary>A 30-degree piece, top face at the origin (see <see cref="TowerGeometry"/>).</summary>
    public static Mesh Piece => PieceMesh.Value;

    public static Mesh Trap => TrapMesh.Value;

    public static Mesh TrapHull => TrapHullMesh.Value;

    public static Mesh StartDisc => StartDiscMesh.Value;

    public static Mesh StartHull => StartHullMesh.Value;

    /// <summary>A unit-high column; the scene scales it to the tower's height.</summary>
    public static Mesh Column => ColumnMesh.Value;

    public static Mesh Ball => BallMesh.Value;

    public static Mesh Gem => GemMesh.Value;

    /// <summary>A small rocket standing upright, set out from its pivot to the ball's line at heading 90.</summary>
    public static Mesh Rocket => RocketMesh.Value;

    /// <summary>A block of water whose top face is at the origin.</summary>
    public static Mesh Water => WaterMesh.Value;

    public const float GemHalfHeight = 0.2f;

    /// <summary>Where the rocket stands relative to its pivot.</summary>
    public static readonly Vector3 RocketOffset = new(TowerGeometry.BallLine, 0f, 0f);

    // A cut stone: an eight-sided crown and pavilion with flat facets.
    private static Mesh BuildGem()
    {
        const int sides = 8;
        const float girdle = 0.17f;
        const float table = 0.09f;
        const float crown = 0.08f;
        var top = new Vector3(0f, GemHalfHeight * 0.55f, 0f);
        var bottom = new Vector3(0f, -GemHalfHeight, 0f);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();

        void Facet(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(n, ((a + b + c) / 3f) - new Vector3(0f, (top.Y + bottom.Y) * 0.5f, 0f)) < 0f)
            {
                (b, c) = (c, b);
                n = -n;
            }

            // The engine's winding: the numeric cross of the stored order points into the solid.
            var i = positions.Count;
            positions.Add(a);
            positions.Add(c);
            positions.Add(b);
            normals.Add(n);
            normals.Add(n);
            normals.Add(n);
            triangles.Add(i);
            triangles.Add(i + 1);
            triangles.Add(i + 2);
        }

        for (var k = 0; k < sides; k++)
        {
            var a0 = 2f * MathF.PI * k / sides;
            var a1 = 2f * MathF.PI * (k + 1) / sides;
            var g0 = new Vector3(SimMath.Sin(a0) * girdle, crown * 0.2f, SimMath.Cos(a0) * girdle);
            var g1 = new Vector3(SimMath.Sin(a1) * girdle, crown * 0.2f, SimMath.Cos(a1) * girdle);
            var t0 = new Vector3(SimMath.Sin(a0) * table, top.Y, SimMath.Cos(a0) * table);
            var t1 = new Vector3(SimMath.Sin(a1) * table, top.Y, SimMath.Cos(a1) * table);
            Facet(top, t0, t1);
            Facet(g0, g1, t1);
            Facet(g0, t1, t0);
            Facet(g0, bottom, g1);
        }

        return new Mesh("Gem", [.. positions], [.. normals], [.. triangles]);
    }

    private static Mesh BuildRocket()
    {
        var body = MeshBuilder.Cylinder(0.13f, 0.5f, 16);
        var nose = MeshBuilder.Sphere(0.13f, 8, 16);
        var fin = MeshBuilder.Box(new Vector3(0.04f, 0.2f, 0.42f));
        var flame = MeshBuilder.Sphere(0.08f, 6, 12);
        return MeshBuilder.Merge(
            "Rocket",
            (body, Matrix4x4.CreateTranslation(RocketOffset)),
            (nose, SimMatrix.Multiply(Matrix4x4.CreateScale(1f, 1.7f, 1f), Matrix4x4.CreateTranslation(RocketOffset + new Vector3(0f, 0.25f, 0f)))),
            (fin, Matrix4x4.CreateTranslation(RocketOffset + new Vector3(0f, -0.2f, 0f))),
            (fin, SimMatrix.Multiply(SimRotation.RotationY(MathF.PI / 2f), Matrix4x4.CreateTranslation(RocketOffset + new Vector3(0f, -0.2f, 0f)))),
            (flame, Matrix4x4.CreateTranslation(RocketOffset + new Vector3(0f, -0.3f, 0f))));
    }

    private static Mesh Shift(Mesh mesh, Vector3 by, string name)
    {
        var v = new Vector3[mesh.vertices.Length];
        for (var i = 0; i < v.Length; i++)
        {
            v[i] = mesh.vertices[i] + by;
        }

        return new Mesh(name, v, mesh.normals, mesh.triangles, mesh.uv);
    }
}
