/*
 * Checks the geometry MeshBuilder produces: winding, normals, size and the direction a ring piece
 * faces once laid flat. Make supplies each named shape together with a core point, and the first
 * test walks the triangles and compares each with that point and with its vertex normals. The
 * other two tests rotate an annular sector as a ring would lay it and measure the resulting
 * vertices. Sectors are built in the local XY plane with their thickness along z, and their angles
 * grow from +y towards -x.
 */
using System.Numerics;

namespace Vantiro.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>Each shape with a point well inside it that every face looks away from.</summary>
    public static TheoryData<string> Shapes => ["box", "cube", "sphere", "cylinder", "sector", "sector-wide", "sector-backwards", "sector-open", "quad", "frustum", "cone", "frustum-flat", "star", "merged", "merged-mirrored"];

    /// <summary>
    /// The core has to lie where every face looks away from it. For a sector that is mid-radius and
    /// mid-angle, since its origin is outside the solid: start 60 and sweep 30 give 75°. The quad
    /// has no inside, so its core is a point below it. The mirrored merge uses a negative scale,
    /// which reverses winding, so it passes only if Merge turns the triangles back.
    /// </summary>
    private static (Mesh Mesh, Vector3 Core) Make(string shape) => shape switch
    {
        "box" => (MeshBuilder.Box(new Vector3(2f, 0.5f, 1f)), Vector3.Zero),
        "cube" => (MeshBuilder.Box(1f), Vector3.Zero),
        "sphere" => (MeshBuilder.Sphere(0.25f, 10, 16), Vector3.Zero),
        "cylinder" => (MeshBuilder.Cylinder(1f, 70f, 24), Vector3.Zero),
        "sector" => (MeshBuilder.AnnularSector(1f, 3f, 0.2f, 0f, 30f, 6, true), SectorPoint(2f, 15f)),
        "sector-wide" => (MeshBuilder.AnnularSector(1f, 3f, 0.2f, -45f, 90f, 12, true), SectorPoint(2f, 0f)),
        "sector-backwards" => (MeshBuilder.AnnularSector(1f, 3f, 0.2f, 30f, -30f, 6, true), SectorPoint(2f, 15f)),
        "sector-open" => (MeshBuilder.AnnularSector(1f, 3f, 0.2f, 60f, 30f, 4, false), SectorPoint(2f, 75f)),
        "quad" => (MeshBuilder.Quad(4f, 2f), new Vector3(0f, -1f, 0f)),
        "frustum" => (MeshBuilder.Frustum(0.5f, 0.2f, 1f, 12), Vector3.Zero),
        "cone" => (MeshBuilder.Frustum(0.5f, 0f, 2f, 16), Vector3.Zero),
        "frustum-flat" => (MeshBuilder.Frustum(0.3f, 0.6f, 0.4f, 4, smooth: false), Vector3.Zero),
        "star" => (MeshBuilder.Bipyramid(StarOutline(), 0.1f), Vector3.Zero),
        "merged" => (Merged(Matrix4x4.CreateScale(1f, 3f, 0.5f) * Matrix4x4.CreateRotationZ(0.7f)), new Vector3(4f, 0f, 0f)),
        "merged-mirrored" => (Merged(Matrix4x4.CreateScale(-1f, 1f, 1f)), new Vector3(4f, 0f, 0f)),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    // A five-pointed star, points in order of growing angle.
    private static Vector2[] StarOutline()
    {
        var points = new Vector2[10];
        for (var i = 0; i < points.Length; i++)
        {
            // The points are 36° apart starting from straight up, with tips at radius 0.5 and
            // notches at 0.2 in turn.
            var a = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? 0.5f : 0.2f;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        return points;
    }

    // A cone placed by the matrix, then moved out to (4, 0, 0).
    private static Mesh Merged(Matrix4x4 m) =>
        MeshBuilder.Merge("merged", (MeshBuilder.Frustum(0.5f, 0f, 1f, 8), m * Matrix4x4.CreateTranslation(4f, 0f, 0f)));

    // A sector's local point at radius r and angle a (from +y towards -x).
    private static Vector3 SectorPoint(float r, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        // At 0° this is (0, r, 0) and at 90° it is (-r, 0, 0).
        return new Vector3(-MathF.Sin(a) * r, MathF.Cos(a) * r, 0f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Mesh_EveryFace_IsWoundCounterClockwiseFromOutsideWithAgreeingNormals(string shape)
    {
        var (mesh, core) = Make(shape);

        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.NotEmpty(mesh.triangles);
        Assert.Equal(0, mesh.triangles.Length % 3);
        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var c = mesh.vertices[mesh.triangles[i + 2]];

            // Counter-clockwise from outside in left-handed axes: the plain cross product points inwards.
            var outward = -Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the area. This check must precede Normalize,
            // which would turn a zero vector into NaN.
            Assert.True(outward.LengthSquared() > 1e-12f, $"triangle {i / 3} is degenerate");
            outward = Vector3.Normalize(outward);
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(outward, centroid - core) > 0f, $"triangle {i / 3} faces inwards");
            for (var k = 0; k < 3; k++)
            {
                var n = mesh.normals[mesh.triangles[i + k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                // A dot product of 0.5 allows 60° between normal and face, leaving room for smooth
                // shading on coarse shapes while still catching a flipped normal.
                Assert.True(Vector3.Dot(n, outward) > 0.5f, $"triangle {i / 3}: a normal disagrees with the winding");
            }
        }
    }

    /// <summary>
    /// For a ring turned by 200, theta 330 and a piece from 0 to 30, the expected heading is 200 -
    /// 330 - 15 = -145°.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 30f)]
    [InlineData(0f, 90f, 0f, 30f)]
    [InlineData(45f, 30f, 0f, 30f)]
    [InlineData(200f, 330f, 0f, 30f)]
    [InlineData(10f, 120f, -15f, 30f)]
    [InlineData(0f, 0f, 90f, 60f)]
    public void Piece_LaidAt90ZeroThetaUnderATurnedRing_PointsAtRingTurnMinusThetaMinusItsAngle(
        float ringTurn, float theta, float start, float sweep)
    {
        var mesh = MeshBuilder.AnnularSector(1f, 3f, 0.2f, start, sweep, 6, true);
        var local = Vector3.Zero;
        foreach (var v in mesh.vertices)
        {
            local += v;
        }

        // The vertices lie evenly about the middle angle, so their mean points along it.
        local /= mesh.vertices.Length;
        // The right-hand rotation applies first: the piece is laid flat and turned by theta, then
        // carried round by the ring.
        var world = Transform.FromEuler(new Vector3(0f, ringTurn, 0f)) * Transform.FromEuler(new Vector3(90f, 0f, theta));
        var p = Vector3.Transform(local, world);

        Assert.InRange(MathF.Abs(p.Y), 0f, 1e-4f);
        // Heading is 0 along +z and grows towards +x.
        var heading = MathF.Atan2(p.X, p.Z) * 180f / MathF.PI;
        var expected = ringTurn - theta - (start + (sweep / 2f));
        // Wraps the difference into -180 to 180, so that headings a full turn apart agree: 359.995
        // becomes -0.005. Adding 540 keeps the second remainder from being negative.
        var diff = ((heading - expected) % 360f + 540f) % 360f - 180f;
        Assert.InRange(diff, -0.01f, 0.01f);
    }

    [Fact]
    public void Sector_Laid_SpansItsRadiiWithItsThicknessVerticalAndTheTopFaceUp()
    {
        var mesh = MeshBuilder.AnnularSector(1f, 3f, 0.2f, 0f, 30f, 6, true);
        // A quarter turn about x brings the local z axis, along which the thickness runs, to the
        // vertical.
        var lay = Transform.FromEuler(new Vector3(90f, 0f, 0f));
        for (var i = 0; i < mesh.vertices.Length; i++)
        {
            var p = Vector3.Transform(mesh.vertices[i], lay);
            var r = MathF.Sqrt((p.X * p.X) + (p.Z * p.Z));
            Assert.InRange(r, 0.999f, 3.001f);
            Assert.InRange(p.Y, -0.1001f, 0.1001f);
            var n = Vector3.Transform(mesh.normals[i], lay);
            // Vertices on the upper edge also belong to the side walls, where the normal is level;
            // the second condition leaves those out and keeps the flat face.
            if (p.Y > 0.09f && MathF.Abs(n.Y) > 0.5f)
            {
                Assert.True(n.Y > 0f, "the upper face's normal points down");
            }
        }
    }
}
