/*
 * Tests posed colliders against a moving sphere, a resting sphere, a ray or each other, without
 * keeping any state of its own. Each query switches on the collider's kind and reads its world
 * pose, so shapes must be posed first; a collider of kind None never meets anything. The sweeping
 * queries ask Geometry for the stretch of the line, from enter to exit, where sphere and shape
 * overlap, and differ in how they judge it. Gap measures a resting sphere and also settles sweeps
 * that begin in overlap. Overlap uses Gap when a sphere is involved, and otherwise turns boxes and
 * triangles into points and axes for one convex test.
 */
using System.Numerics;

namespace Vantiro.Engine;

/// <summary>Exact tests of a sphere, a ray or another collider against a posed collider.</summary>
internal static class Shapes
{
    /// <summary>An overlap deeper than this at the start of a sweep is not treated as a touch.</summary>
    public const float DeepOverlap = 4f * Physics.PenetrationTolerance;

    /// <summary>
    /// The first distance along the unit direction <paramref name="u"/> (at most <paramref name="reach"/>) at which
    /// a sphere moving from <paramref name="p"/> meets <paramref name="k"/>. A sphere already touching counts only
    /// while it moves into the shape.
    /// </summary>
    public static bool FirstContact(Collider k, Vector3 p, Vector3 u, float r, float reach, out float t)
    {
        // Stays +∞ whenever the result is false, and in the mesh case doubles as the nearest
        // contact so far.
        t = float.PositiveInfinity;
        switch (k.Kind)
        {
            case ShapeKind.Sphere:
                // The moving sphere shrinks to a point and the target grows by r, so one
                // line-against-sphere test gives both ends. With radii 1 and 2 and centres 10
                // apart, a head-on sweep enters at 7 and exits at 13; Block then decides whether
                // that stops the motion.
                return Geometry.SphereInterval(p, u, k.WorldCenter, r + k.WorldRadius, out var e, out var x)
                    && Block(k, p, u, r, reach, e, x, ref t);
            case ShapeKind.Box:
                // Position and direction go into box space, while e and x are compared with world
                // distances, so this relies on ToBoxAxes turning u without changing its length.
                return Geometry.RoundedBoxInterval(k.ToBoxSpace(p), k.ToBoxAxes(u), k.Half, r, out e, out x)
                    && Block(k, p, u, r, reach, e, x, ref t);
            case ShapeKind.Mesh:
                var mesh = (MeshCollider)k;
                var v = mesh.WorldVertices;
                var tris = mesh.Triangles;
                // Bounds of the whole sweep, widened by the radius, let the loop drop far
                // triangles before the costlier interval test.
                var segMin = Vector3.Min(p, p + (u * reach)) - new Vector3(r);
                var segMax = Vector3.Max(p, p + (u * reach)) + new Vector3(r);
                var found = false;
                for (var i = 0; i + 2 < tris.Length; i += 3)
                {
                    var a = v[tris[i]];
                    var b = v[tris[i + 1]];
                    var c = v[tris[i + 2]];
                    if (!BoxesMeet(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), segMin, segMax)
                        || !Geometry.TriangleInterval(p, u, a, b, c, r, out e, out x))
                    {
                        continue;
                    }

                    // Drops triangles wholly behind the start, beyond reach, or no nearer than the
                    // best so far. A triangle with a negative enter still passes after t has
                    // become 0, which only sets 0 again.
                    if (x <= 0f || e > reach || e >= t)
                    {
                        continue;
                    }

                    if (e >= 0f)
                    {
                        t = e;
                        found = true;
                    }
                    else
                    {
                        // The sphere overlaps this triangle at the start, so the rule of Block is
                        // applied per triangle: one that is too deep or being left is skipped,
                        // while others can still stop the sweep. The normal points from the
                        // triangle to the sphere's centre, so either side of the surface can
                        // block.
                        var gap = TriangleGap(p, r, a, b, c, out _, out var n);
                        if (gap >= -DeepOverlap && Vector3.Dot(u, n) < -1e-6f)
                        {
                            t = 0f;
                            found = true;
                        }
                    }
                }

                return found;
            default:
                return false;
        }
    }

    /// <summary>
    /// The gap between a sphere (<paramref name="p"/>, <paramref name="r"/>) and <paramref name="k"/>: negative when
    /// they overlap. Also the nearest point of the shape and the normal from it towards the sphere. A mesh only
    /// looks at triangles that could be nearer than <paramref name="limit"/> and reports +∞ if none is.
    /// </summary>
    public static float Gap(Collider k, Vector3 p, float r, float limit, out Vector3 point, out Vector3 normal)
    {
        switch (k.Kind)
        {
            case ShapeKind.Sphere:
            {
                // Centres 3 apart with radii 1 and 1.5 give a gap of 0.5; centres 2 apart give
                // -0.5. Coinciding centres have no direction between them, so up is used instead
                // of dividing by zero.
                var d = p - k.WorldCenter;
                var len = d.Length();
                normal = len > 1e-9f ? d / len : Vector3.UnitY;
                point = k.WorldCenter + (normal * k.WorldRadius);
                return len - r - k.WorldRadius;
            }

            case ShapeKind.Box:
                return BoxGap(k, p, r, out point, out normal);
            case ShapeKind.Mesh:
            {
                var mesh = (MeshCollider)k;
                var v = mesh.WorldVertices;
                var tris = mesh.Triangles;
                // A negative limit counts as 0, so triangles touching the sphere itself are still
                // examined. The filter compares boxes, not distances, so the gap returned can be
                // larger than limit; callers that need a strict bound must compare it themselves.
                var reach = new Vector3(r + MathF.Max(limit, 0f));
                var best = float.PositiveInfinity;
                // These values stand when no triangle is near enough; the +∞ returned tells the
                // caller that point and normal describe no surface.
                point = p;
                normal = Vector3.UnitY;
                for (var i = 0; i + 2 < tris.Length; i += 3)
                {
                    var a = v[tris[i]];
                    var b = v[tris[i + 1]];
                    var c = v[tris[i + 2]];
                    if (!BoxesMeet(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), p - reach, p + reach))
                    {
                        continue;
                    }

                    var gap = TriangleGap(p, r, a, b, c, out var q, out var n);
                    if (gap < best)
                    {
                        best = gap;
                        point = q;
                        normal = n;
                    }
                }

                return best;
            }

            default:
                point = p;
                normal = Vector3.UnitY;
                return float.PositiveInfinity;
        }
    }

    /// <summary>Adds to <paramref name="into"/> the stretches of the line p + s·axis where a sphere of radius r would overlap <paramref name="k"/>.</summary>
    public static void AddLineIntervals(Collider k, Vector3 p, Vector3 axis, float r, List<LineInterval> into)
    {
        switch (k.Kind)
        {
            case ShapeKind.Sphere:
                if (Geometry.SphereInterval(p, axis, k.WorldCenter, r + k.WorldRadius, out var e, out var x))
                {
                    // The line runs both ways from p, so e and x may be negative and are not
                    // clipped to any length.
                    into.Add(new LineInterval(e, x, k));
                }

                break;
            case ShapeKind.Box:
                if (Geometry.RoundedBoxInterval(k.ToBoxSpace(p), k.ToBoxAxes(axis), k.Half, r, out e, out x))
                {
                    into.Add(new LineInterval(e, x, k));
                }

                break;
            case ShapeKind.Mesh:
                var mesh = (MeshCollider)k;
                var v = mesh.WorldVertices;
                var tris = mesh.Triangles;
                // Each triangle adds its own stretch, so one mesh can put many overlapping,
                // unsorted entries in the list, all naming the same collider. Entries already in
                // the list are kept.
                for (var i = 0; i + 2 < tris.Length; i += 3)
                {
                    if (Geometry.TriangleInterval(p, axis, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], r, out e, out x))
                    {
                        into.Add(new LineInterval(e, x, k));
                    }
                }

                break;
        }
    }

    /// <summary>Whether a sphere moving from p along u for <paramref name="length"/> overlaps <paramref name="k"/> on the way.</summary>
    public static bool SweepMeets(Collider k, Vector3 p, Vector3 u, float r, float length)
    {
        switch (k.Kind)
        {
            case ShapeKind.Sphere:
                // The strict comparisons leave out mere touching at either end. For length 5, a
                // stretch from 5 to 7 or from -2 to 0 is no meeting, but -1 to 3 is. Unlike
                // FirstContact, a sphere that starts in overlap counts whatever its depth or
                // direction.
                return Geometry.SphereInterval(p, u, k.WorldCenter, r + k.WorldRadius, out var e, out var x) && e < length && x > 0f;
            case ShapeKind.Box:
                return Geometry.RoundedBoxInterval(k.ToBoxSpace(p), k.ToBoxAxes(u), k.Half, r, out e, out x) && e < length && x > 0f;
            case ShapeKind.Mesh:
                var mesh = (MeshCollider)k;
                var v = mesh.WorldVertices;
                var tris = mesh.Triangles;
                for (var i = 0; i + 2 < tris.Length; i += 3)
                {
                    if (Geometry.TriangleInterval(p, u, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], r, out e, out x) && e < length && x > 0f)
                    {
                        return true;
                    }
                }

                return false;
            default:
                return false;
        }
    }

    /// <summary>Whether two posed colliders overlap (touching does not count; a mesh is its surface).</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        // The bounds test comes first because it is cheap, and it depends on both colliders'
        // bounds matching their current pose.
        if (a.Kind == ShapeKind.None || b.Kind == ShapeKind.None || !BoxesMeet(a.AabbMin, a.AabbMax, b.AabbMin, b.AabbMax))
        {
            return false;
        }

        // Puts the lower kind in a, so only sphere-any, box-box, box-mesh and mesh-mesh remain to
        // be handled. This leans on the order of the ShapeKind members: reordering them would send
        // pairs to the wrong casts below.
        if (b.Kind < a.Kind)
        {
            (a, b) = (b, a);
        }

        if (a.Kind == ShapeKind.Sphere)
        {
            // With limit 0 a mesh looks only at triangles within the sphere's own bounds, and +∞
            // from an empty search correctly fails the test.
            return Gap(b, a.WorldCenter, a.WorldRadius, 0f, out _, out _) < 0f;
        }

        // The buffers are taken once, outside the loops, because stack memory from stackalloc is
        // released only when the method returns. Each loop pass overwrites them.
        Span<Vector3> boxPoints = stackalloc Vector3[8];
        Span<Vector3> boxAxes = stackalloc Vector3[3];
        Span<Vector3> otherPoints = stackalloc Vector3[8];
        Span<Vector3> otherAxes = stackalloc Vector3[3];
        Span<Vector3> triPoints = stackalloc Vector3[3];
        Span<Vector3> triFaces = stackalloc Vector3[4];
        Span<Vector3> triEdges = stackalloc Vector3[3];
        Span<Vector3> otherFaces = stackalloc Vector3[4];
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
        {
            BoxHull(a, boxPoints, boxAxes);
            BoxHull(b, otherPoints, otherAxes);
            // A box's three axes serve as both its face normals and its edge directions, hence
            // each set is passed twice.
            return Geometry.ConvexOverlap(boxPoints, boxAxes, boxAxes, otherPoints, otherAxes, otherAxes);
        }

        var mesh = (MeshCollider)b;
        var v = mesh.WorldVertices;
        var tris = mesh.Triangles;
        if (a.Kind == ShapeKind.Box)
        {
            BoxHull(a, boxPoints, boxAxes);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                // A false result from TriangleHull leaves the buffers holding an earlier triangle,
                // so the convex test must stay behind the &&.
                if (TriangleHull(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], a.AabbMin, a.AabbMax, triPoints, triFaces, triEdges)
                    && Geometry.ConvexOverlap(boxPoints, boxAxes, boxAxes, triPoints, triFaces, triEdges))
                {
                    return true;
                }
            }

            return false;
        }

        // Mesh against mesh, triangle by triangle.
        var other = (MeshCollider)a;
        var w = other.WorldVertices;
        var otherTris = other.Triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            if (!TriangleHull(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], a.AabbMin, a.AabbMax, triPoints, triFaces, triEdges))
            {
                continue;
            }

            // The inner loop is culled against this one triangle's bounds rather than the whole
            // mesh's, which keeps most pairs of triangles away from the convex test. The other
            // buffers are reused here: the first three points are sliced off, and otherAxes holds
            // edges.
            var min = Vector3.Min(triPoints[0], Vector3.Min(triPoints[1], triPoints[2]));
            var max = Vector3.Max(triPoints[0], Vector3.Max(triPoints[1], triPoints[2]));
            for (var j = 0; j + 2 < otherTris.Length; j += 3)
            {
                if (TriangleHull(w[otherTris[j]], w[otherTris[j + 1]], w[otherTris[j + 2]], min, max, otherPoints[..3], otherFaces, otherAxes)
                    && Geometry.ConvexOverlap(triPoints, triFaces, triEdges, otherPoints[..3], otherFaces, otherAxes))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Where a ray from o along the unit u first meets <paramref name="k"/> within <paramref name="maxDistance"/>.
    /// A ray starting inside a box or sphere does not meet it.</summary>
    public static bool Raycast(Collider k, Vector3 o, Vector3 u, float maxDistance, bool backFaces, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        switch (k.Kind)
        {
            case ShapeKind.Sphere:
                // A negative enter means the ray starts inside the sphere or has already passed
                // it; both are misses.
                if (!Geometry.SphereInterval(o, u, k.WorldCenter, k.WorldRadius, out var e, out _) || e < 0f || e > maxDistance)
                {
                    return false;
                }

                t = e;
                normal = Vector3.Normalize(o + (u * e) - k.WorldCenter);
                return true;
            case ShapeKind.Box:
                return RayBox(k, o, u, maxDistance, out t, out normal);
            case ShapeKind.Mesh:
                var mesh = (MeshCollider)k;
                var v = mesh.WorldVertices;
                var tris = mesh.Triangles;
                // Shrinks with each hit, so later triangles must be at least as near. A hit
                // exactly at maxDistance counts, and of equally near triangles the last one
                // supplies the normal.
                var best = maxDistance;
                var found = false;
                for (var i = 0; i + 2 < tris.Length; i += 3)
                {
                    var a = v[tris[i]];
                    var b = v[tris[i + 1]];
                    var c = v[tris[i + 2]];
                    if (Geometry.RayTriangle(o, u, a, b, c, backFaces, out var d) && d <= best)
                    {
                        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                        best = d;
                        // The winding gives the normal's sign, so it is flipped when it points
                        // along the ray; the caller gets the side that was struck, even for a back
                        // face.
                        normal = Vector3.Dot(n, u) > 0f ? -n : n;
                        found = true;
                    }
                }

                // On a miss this leaves t at maxDistance, not 0, so t means something only when
                // the result is true.
                t = best;
                return found;
            default:
                return false;
        }
    }

    /// <summary>Whether two boxes [minA, maxA] and [minB, maxB] meet (touching counts).</summary>
    public static bool BoxesMeet(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    /// <summary>
    /// Decides whether an overlap stretch stops a sweep, and writes t only if it does. With reach
    /// 10, a stretch from 3 to 5 gives t = 3, one from 12 to 14 is too far, and one from -4 to -1
    /// lies behind the start.
    /// </summary>
    private static bool Block(Collider k, Vector3 p, Vector3 u, float r, float reach, float enter, float exit, ref float t)
    {
        if (exit <= 0f || enter > reach)
        {
            return false;
        }

        if (enter >= 0f)
        {
            t = enter;
            return true;
        }

        // Already overlapping: a shallow overlap is a touch that blocks only motion into the shape; a deep one
        // was resolved before the sweep or cannot be, and must not hold the sphere inside.
        var gap = Gap(k, p, r, 0f, out _, out var n);
        // n points from the shape to the sphere, so a negative dot product means moving in. The
        // small margin lets a sphere slide along a surface without rounding errors stopping it at
        // distance 0.
        if (gap < -DeepOverlap || Vector3.Dot(u, n) >= -1e-6f)
        {
            return false;
        }

        t = 0f;
        return true;
    }

    /// <summary>
    /// Clamps the centre to the box to find the nearest point. If clamping changes nothing, the
    /// centre is inside or on the surface, and the nearest face is used instead, with a gap of
    /// minus the depth minus r.
    /// </summary>
    private static float BoxGap(Collider k, Vector3 p, float r, out Vector3 point, out Vector3 normal)
    {
        var l = k.ToBoxSpace(p);
        var h = k.Half;
        var q = Vector3.Clamp(l, -h, h);
        if (q != l)
        {
            var d = l - q;
            var len = d.Length();
            point = k.FromBoxSpace(q);
            // Subtracting two converted points cancels the box's position and leaves only the
            // turned direction.
            normal = k.FromBoxSpace(q + (d / len)) - point;
            return len - r;
        }

        // The centre is inside: the nearest face is the way out.
        var dx = h.X - MathF.Abs(l.X);
        var dy = h.Y - MathF.Abs(l.Y);
        var dz = h.Z - MathF.Abs(l.Z);
        Vector3 axis;
        float depth;
        // On equal depths Y wins over X and Z, and X over Z, so the choice is stable. With half
        // extents of 1 and a centre at (0.5, 0.9, 0), the depths are 0.5, 0.1 and 1: the +Y face
        // is chosen, and r = 0.5 gives a gap of -0.6.
        if (dy <= dx && dy <= dz)
        {
            depth = dy;
            axis = l.Y >= 0f ? k.Axis1 : -k.Axis1;
            q.Y = l.Y >= 0f ? h.Y : -h.Y;
        }
        else if (dx <= dz)
        {
            depth = dx;
            axis = l.X >= 0f ? k.Axis0 : -k.Axis0;
            q.X = l.X >= 0f ? h.X : -h.X;
        }
        else
        {
            depth = dz;
            axis = l.Z >= 0f ? k.Axis2 : -k.Axis2;
            q.Z = l.Z >= 0f ? h.Z : -h.Z;
        }

        point = k.FromBoxSpace(q);
        normal = axis;
        return -depth - r;
    }

    /// <summary>
    /// The distance is unsigned, so the gap is never below -r and the normal switches sides once
    /// the centre crosses the surface. A centre lying on the triangle takes the winding normal, or
    /// up if the triangle has no area.
    /// </summary>
    private static float TriangleGap(Vector3 p, float r, Vector3 a, Vector3 b, Vector3 c, out Vector3 point, out Vector3 normal)
    {
        point = Geometry.ClosestOnTriangle(p, a, b, c);
        var d = p - point;
        var len = d.Length();
        if (len > 1e-9f)
        {
            normal = d / len;
        }
        else
        {
            var n = Vector3.Cross(b - a, c - a);
            normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        }

        return len - r;
    }

    /// <summary>
    /// Narrows the ray to the part between each pair of opposite faces; what is left after three
    /// axes lies in the box. From x = -3 along +X with half extents of 1, it enters at 2 and leaves
    /// at 4, so t = 2 and the normal is -Axis0.
    /// </summary>
    private static bool RayBox(Collider k, Vector3 o, Vector3 u, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        var lo = k.ToBoxSpace(o);
        var lu = k.ToBoxAxes(u);
        var h = k.Half;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var face = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            var ui = i == 0 ? lu.X : i == 1 ? lu.Y : lu.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            var axis = i == 0 ? k.Axis0 : i == 1 ? k.Axis1 : k.Axis2;
            // A ray parallel to these faces never crosses them: it misses if it starts outside
            // them, and otherwise this axis sets no limit. Skipping it also avoids dividing by
            // almost zero.
            if (MathF.Abs(ui) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            var near = (-hi - oi) / ui;
            var far = (hi - oi) / ui;
            var side = -axis;
            // Moving towards the negative side meets the positive face first, so the distances and
            // the face normal swap together.
            if (near > far)
            {
                (near, far) = (far, near);
                side = axis;
            }

            // The last face plane crossed on the way in is the one actually hit, so its normal is
            // kept; on a tie the earlier axis stays.
            if (near > enter)
            {
                enter = near;
                face = side;
            }

            exit = MathF.Min(exit, far);
            if (enter > exit)
            {
                return false;
            }
        }

        if (enter < 0f || enter > maxDistance)
        {
            return false;
        }

        t = enter;
        normal = face;
        return true;
    }

    private static void BoxHull(Collider k, Span<Vector3> points, Span<Vector3> axes)
    {
        var x = k.Axis0 * k.Half.X;
        var y = k.Axis1 * k.Half.Y;
        var z = k.Axis2 * k.Half.Z;
        for (var i = 0; i < 8; i++)
        {
            // The low three bits of i pick the signs: i = 5 is binary 101, giving +x, -y, +z.
            points[i] = k.WorldCenter + ((i & 1) == 0 ? -x : x) + ((i & 2) == 0 ? -y : y) + ((i & 4) == 0 ? -z : z);
        }

        axes[0] = k.Axis0;
        axes[1] = k.Axis1;
        axes[2] = k.Axis2;
    }

    /// <summary>Fills a triangle's points, face axes (its normal and the in-plane edge normals) and edges,
    /// unless its bounds miss [min, max].</summary>
    private static bool TriangleHull(Vector3 a, Vector3 b, Vector3 c, Vector3 min, Vector3 max, Span<Vector3> points, Span<Vector3> faces, Span<Vector3> edges)
    {
        if (!BoxesMeet(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), min, max))
        {
            return false;
        }

        points[0] = a;
        points[1] = b;
        points[2] = c;
        edges[0] = b - a;
        edges[1] = c - b;
        edges[2] = a - c;
        var n = Vector3.Cross(edges[0], c - a);
        faces[0] = n;
        // The in-plane normals are needed for triangles in one plane: there the cross products of
        // their edges all lie along n and cannot separate them.
        faces[1] = Vector3.Cross(n, edges[0]);
        faces[2] = Vector3.Cross(n, edges[1]);
        faces[3] = Vector3.Cross(n, edges[2]);
        return true;
    }
}
