using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// Builds the game's meshes in code. Curved faces get smooth normals, flat faces (box sides, caps, ends)
/// their own vertices with flat normals, so edges stay crisp.
/// </summary>
/// <remarks>
/// Winding follows <see cref="Mesh.triangles"/>: counter-clockwise seen from outside in the engine's
/// left-handed axes. In plain numbers that means <c>Vector3.Cross(b - a, c - a)</c> points into the solid,
/// against the normal.
/// </remarks>
public static class MeshBuilder
{
    private const float ToRadians = MathF.PI / 180f;

    /// <summary>A box centred on the origin with edges along the axes.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder(24, 36);
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes across the face, ordered so that u × v is the outward normal.
            var u = MathF.Abs(n.Y) > 0.5f ? new Vector3(n.Y, 0f, 0f) : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(
                b.Vertex(c - du - dv, n, new Vector2(0f, 1f)),
                b.Vertex(c + du - dv, n, new Vector2(1f, 1f)),
                b.Vertex(c + du + dv, n, new Vector2(1f, 0f)),
                b.Vertex(c - du + dv, n, new Vector2(0f, 0f)));
        }

        return b.Build("Box");
    }

    /// <summary>A cube of edge <paramref name="size"/> centred on the origin.</summary>
    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A sphere centred on the origin: <paramref name="rings"/> bands from pole to pole, <paramref name="segments"/> around.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 12, int segments = 24)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var b = new Builder((rings + 1) * (segments + 1), rings * segments * 6);
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            var y = SimMath.Cos(polar);
            var s = SimMath.Sin(polar);
            for (var k = 0; k <= segments; k++)
            {
                var a = 2f * MathF.PI * k / segments;
                var n = new Vector3(s * SimMath.Sin(a), y, s * SimMath.Cos(a));
                b.Vertex(n * radius, n, new Vector2((float)k / segments, (float)r / rings));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var k = 0; k < segments; k++)
            {
                var top = (r * row) + k;
                var bottom = top + row;

                // Down, then along the heading (clockwise seen from above) turns outward.
                b.Quad(top, bottom, bottom + 1, top + 1, skipDegenerate: true);
            }
        }

        return b.Build("Sphere");
    }

    /// <summary>A closed cylinder about the y axis, centred on the origin (from -height/2 to +height/2).</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32)
    {
        segments = Math.Max(3, segments);
        var b = new Builder(((segments + 1) * 2) + ((segments + 1) * 2), segments * 12);
        var hy = height * 0.5f;
        var first = b.Count;
        for (var k = 0; k <= segments; k++)
        {
            var a = 2f * MathF.PI * k / segments;
            var n = new Vector3(SimMath.Sin(a), 0f, SimMath.Cos(a));
            var u = (float)k / segments;
            b.Vertex((n * radius) + new Vector3(0f, hy, 0f), n, new Vector2(u, 0f));
            b.Vertex((n * radius) - new Vector3(0f, hy, 0f), n, new Vector2(u, 1f));
        }

        for (var k = 0; k < segments; k++)
        {
            var t0 = first + (k * 2);
            b.Quad(t0, t0 + 1, t0 + 3, t0 + 2);
        }

        Cap(b, radius, hy, segments, Vector3.UnitY);
        Cap(b, radius, -hy, segments, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    /// <summary>
    /// A ring piece: the slice of a flat annulus between two angles, built in the x-y plane with its
    /// thickness along z (centred), so that the game's local Euler angles (90, 0, θ) lay it flat in x-z.
    /// </summary>
    /// <remarks>
    /// Angles are measured in the x-y plane from +y towards -x, the sense of a positive turn about z, so a
    /// piece's Euler z adds to them. Laid with (90, 0, θ) under a parent turned ψ about y, the local angle
    /// <c>a</c> ends up at the world heading ψ − θ − a, a heading being measured from +z towards +x (clockwise
    /// seen from above, like a turn about y). So with <paramref name="startDegrees"/> 0 and
    /// <paramref name="sweepDegrees"/> 30 the piece spans the headings [ψ − θ − 30, ψ − θ], and a sector of
    /// start −15, sweep 30 is centred on ψ − θ. The face at z = −thickness/2 becomes the top.
    /// <paramref name="caps"/> adds the two flat end faces; leave them out where pieces meet edge to edge
    /// (coplanar ends z-fight and are never seen).
    /// </remarks>
    public static Mesh AnnularSector(
        float innerRadius,
        float outerRadius,
        float thickness,
        float startDegrees,
        float sweepDegrees,
        int segments,
        bool caps)
    {
        segments = Math.Max(1, segments);
        var b = new Builder(((segments + 1) * 8) + (caps ? 8 : 0), (segments * 24) + (caps ? 12 : 0));
        var hz = thickness * 0.5f;
        var top = new Vector3(0f, 0f, -hz);
        var bottom = new Vector3(0f, 0f, hz);

        // Each face is a strip: vertices (i, ring 0), (i, ring 1) for i along the sweep.
        void Strip(Func<float, (Vector3 P0, Vector3 P1, Vector3 N0, Vector3 N1)> at, bool flip)
        {
            var first = b.Count;
            for (var i = 0; i <= segments; i++)
            {
                var t = (float)i / segments;
                var (p0, p1, n0, n1) = at((startDegrees + (sweepDegrees * t)) * ToRadians);
                b.Vertex(p0, n0, new Vector2(t, 0f));
                b.Vertex(p1, n1, new Vector2(t, 1f));
            }

            for (var i = 0; i < segments; i++)
            {
                var v = first + (i * 2);
                if (flip)
                {
                    b.Quad(v, v + 1, v + 3, v + 2);
                }
                else
                {
                    b.Quad(v, v + 2, v + 3, v + 1);
                }
            }
        }

        // Sweeping raises a, which turns from +y towards -x: along the sweep, (radial) × (sweep) is +z.
        var mirrored = sweepDegrees < 0f;
        Strip(a => ((Dir(a) * innerRadius) + top, (Dir(a) * outerRadius) + top, -Vector3.UnitZ, -Vector3.UnitZ), mirrored);
        Strip(a => ((Dir(a) * innerRadius) + bottom, (Dir(a) * outerRadius) + bottom, Vector3.UnitZ, Vector3.UnitZ), !mirrored);
        Strip(a => ((Dir(a) * outerRadius) + top, (Dir(a) * outerRadius) + bottom, Dir(a), Dir(a)), mirrored);
        Strip(a => ((Dir(a) * innerRadius) + top, (Dir(a) * innerRadius) + bottom, -Dir(a), -Dir(a)), !mirrored);

        if (caps)
        {
            var a0 = startDegrees * ToRadians;
            var a1 = (startDegrees + sweepDegrees) * ToRadians;
            var sign = mirrored ? -1f : 1f;
            EndCap(b, a0, innerRadius, outerRadius, hz, -Tangent(a0) * sign);
            EndCap(b, a1, innerRadius, outerRadius, hz, Tangent(a1) * sign);
        }

        return b.Build("AnnularSector");
    }

    /// <summary>A flat rectangle in the x-z plane centred on the origin, facing +y (water, platforms).</summary>
    public static Mesh Quad(float width = 1f, float depth = 1f)
    {
        var b = new Builder(4, 6);
        var hx = width * 0.5f;
        var hz = depth * 0.5f;
        var n = Vector3.UnitY;
        b.Quad(
            b.Vertex(new Vector3(-hx, 0f, -hz), n, new Vector2(0f, 1f)),
            b.Vertex(new Vector3(-hx, 0f, hz), n, new Vector2(0f, 0f)),
            b.Vertex(new Vector3(hx, 0f, hz), n, new Vector2(1f, 0f)),
            b.Vertex(new Vector3(hx, 0f, -hz), n, new Vector2(1f, 1f)));
        return b.Build("Quad");
    }

    /// <summary>
    /// A cone cut square to the y axis, centred on the origin: radius <paramref name="bottomRadius"/> at
    /// -height/2 and <paramref name="topRadius"/> at +height/2 (0 makes a point, which gets no cap).
    /// </summary>
    /// <remarks>With <paramref name="smooth"/> false each side is a flat face with crisp edges (a few segments make a cut pyramid).</remarks>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 32, bool smooth = true)
    {
        segments = Math.Max(3, segments);
        var b = new Builder((segments + 1) * 6, segments * 12);
        var hy = height * 0.5f;

        // The side leans by the change of radius over the height; its normal leans the other way.
        var slope = (bottomRadius - topRadius) / Math.Max(height, 1e-6f);
        Vector3 Around(int k) => new(SimMath.Sin(2f * MathF.PI * k / segments), 0f, SimMath.Cos(2f * MathF.PI * k / segments));
        var first = b.Count;
        for (var k = 0; k <= segments && smooth; k++)
        {
            var d = Around(k);
            var n = d + new Vector3(0f, slope, 0f);
            var u = (float)k / segments;
            b.Vertex((d * topRadius) + new Vector3(0f, hy, 0f), n, new Vector2(u, 0f));
            b.Vertex((d * bottomRadius) - new Vector3(0f, hy, 0f), n, new Vector2(u, 1f));
        }

        for (var k = 0; k < segments; k++)
        {
            var t0 = first + (k * 2);
            if (!smooth)
            {
                // Each face gets its own four corners, lit by the normal through its middle.
                var mid = Vector3.Normalize(Around(k) + Around(k + 1));
                var n = mid + new Vector3(0f, slope * SimMath.Cos(MathF.PI / segments), 0f);
                t0 = b.Vertex((Around(k) * topRadius) + new Vector3(0f, hy, 0f), n, new Vector2(0f, 0f));
                b.Vertex((Around(k) * bottomRadius) - new Vector3(0f, hy, 0f), n, new Vector2(0f, 1f));
                b.Vertex((Around(k + 1) * topRadius) + new Vector3(0f, hy, 0f), n, new Vector2(1f, 0f));
                b.Vertex((Around(k + 1) * bottomRadius) - new Vector3(0f, hy, 0f), n, new Vector2(1f, 1f));
            }

            b.Quad(t0, t0 + 1, t0 + 3, t0 + 2, skipDegenerate: true);
        }

        if (topRadius > 0f)
        {
            Cap(b, topRadius, hy, segments, Vector3.UnitY);
        }

        if (bottomRadius > 0f)
        {
            Cap(b, bottomRadius, -hy, segments, -Vector3.UnitY);
        }

        return b.Build("Frustum");
    }

    /// <summary>
    /// A faceted solid over a flat outline in the x-y plane: every edge of the outline meets a point at
    /// (0, 0, ±<paramref name="halfDepth"/>), so a star outline gives a chunky, gem-cut star. The outline must
    /// be star-shaped about the origin (every point seen from it), its points in order of growing angle from +x
    /// towards +y.
    /// </summary>
    public static Mesh Bipyramid(ReadOnlySpan<Vector2> outline, float halfDepth)
    {
        var b = new Builder(outline.Length * 6, outline.Length * 6);
        var front = new Vector3(0f, 0f, -halfDepth);
        var back = new Vector3(0f, 0f, halfDepth);
        for (var i = 0; i < outline.Length; i++)
        {
            var p0 = new Vector3(outline[i], 0f);
            var p1 = new Vector3(outline[(i + 1) % outline.Length], 0f);
            Facet(b, front, p1, p0);
            Facet(b, back, p0, p1);
        }

        return b.Build("Bipyramid");
    }

    /// <summary>
    /// One mesh of several, each placed by its matrix (moves, turns and scales, uneven ones too); a mirroring
    /// matrix keeps its faces turned outward.
    /// </summary>
    public static Mesh Merge(string name, params ReadOnlySpan<(Mesh Mesh, Matrix4x4 Transform)> parts)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (mesh, m) in parts)
        {
            // Normals turn with the inverse transpose, so an uneven scale does not bend them.
            var normalMatrix = SimMatrix.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
            var first = positions.Count;
            for (var i = 0; i < mesh.vertices.Length; i++)
            {
                positions.Add(SimMatrix.TransformPoint(mesh.vertices[i], m));
                normals.Add(Vector3.Normalize(SimMatrix.TransformNormal(mesh.normals[i], normalMatrix)));
            }

            var mirrored = m.GetDeterminant() < 0f;
            var tris = mesh.triangles;
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                triangles.Add(first + tris[t]);
                triangles.Add(first + (mirrored ? tris[t + 2] : tris[t + 1]));
                triangles.Add(first + (mirrored ? tris[t + 1] : tris[t + 2]));
            }
        }

        return new Mesh(name, [.. positions], [.. normals], [.. triangles]);
    }

    // A flat-shaded triangle from its corners in numeric right-handed order about its outward normal.
    private static void Facet(Builder b, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        b.Triangle(b.Vertex(p0, n, Vector2.Zero), b.Vertex(p1, n, Vector2.Zero), b.Vertex(p2, n, Vector2.Zero));
    }

    // A sector's radial direction at angle a (from +y towards -x).
    private static Vector3 Dir(float a) => new(-SimMath.Sin(a), SimMath.Cos(a), 0f);

    // The direction in which a grows.
    private static Vector3 Tangent(float a) => new(-SimMath.Cos(a), -SimMath.Sin(a), 0f);

    private static void Cap(Builder b, float radius, float y, int segments, Vector3 n)
    {
        var centre = b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        var first = b.Count;
        for (var k = 0; k <= segments; k++)
        {
            var a = 2f * MathF.PI * k / segments;
            var d = new Vector3(SimMath.Sin(a), 0f, SimMath.Cos(a));
            b.Vertex((d * radius) + new Vector3(0f, y, 0f), n, new Vector2(0.5f + (d.X * 0.5f), 0.5f - (d.Z * 0.5f)));
        }

        for (var k = 0; k < segments; k++)
        {
            // Headings run clockwise seen from above, so (k, k + 1) turns about +y.
            if (n.Y > 0f)
            {
                b.Triangle(centre, first + k, first + k + 1);
            }
            else
            {
                b.Triangle(centre, first + k + 1, first + k);
            }
        }
    }

    private static void EndCap(Builder b, float a, float inner, float outer, float hz, Vector3 n)
    {
        var d = Dir(a);
        var p = new[]
        {
            (d * inner) + new Vector3(0f, 0f, -hz),
            (d * outer) + new Vector3(0f, 0f, -hz),
            (d * outer) + new Vector3(0f, 0f, hz),
            (d * inner) + new Vector3(0f, 0f, hz),
        };
        var v0 = b.Vertex(p[0], n, new Vector2(0f, 0f));
        var v1 = b.Vertex(p[1], n, new Vector2(1f, 0f));
        var v2 = b.Vertex(p[2], n, new Vector2(1f, 1f));
        var v3 = b.Vertex(p[3], n, new Vector2(0f, 1f));
        if (Vector3.Dot(Vector3.Cross(p[1] - p[0], p[2] - p[0]), n) > 0f)
        {
            b.Quad(v0, v1, v2, v3);
        }
        else
        {
            b.Quad(v0, v3, v2, v1);
        }
    }

    /// <summary>Collects vertices and triangles; takes faces in right-handed numeric order and stores the engine's winding.</summary>
    private sealed class Builder(int vertexCapacity, int indexCapacity)
    {
        private readonly List<Vector3> _positions = new(vertexCapacity);
        private readonly List<Vector3> _normals = new(vertexCapacity);
        private readonly List<Vector2> _uv = new(vertexCapacity);
        private readonly List<int> _indices = new(indexCapacity);

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(Vector3.Normalize(normal));
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>A triangle whose numeric cross (b − a) × (c − a) points outward; stored reversed.</summary>
        public void Triangle(int a, int b, int c)
        {
            _indices.Add(a);
            _indices.Add(c);
            _indices.Add(b);
        }

        /// <summary>A quad given in numeric right-handed order about its outward normal.</summary>
        public void Quad(int a, int b, int c, int d, bool skipDegenerate = false)
        {
            if (!skipDegenerate || !Degenerate(a, b, c))
            {
                Triangle(a, b, c);
            }

            if (!skipDegenerate || !Degenerate(a, c, d))
            {
                Triangle(a, c, d);
            }
        }

        public Mesh Build(string name) => new(name, [.. _positions], [.. _normals], [.. _indices], [.. _uv]);

        private bool Degenerate(int a, int b, int c)
            => Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]).LengthSquared() < 1e-12f;
    }
}
