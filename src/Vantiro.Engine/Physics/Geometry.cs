using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// Exact primitive tests. A line is <c>o + t·u</c> with a unit <c>u</c>, so <c>t</c> is a distance;
/// an interval <c>[enter, exit]</c> is where a point of the line lies inside a convex solid.
/// Sweeping a sphere of radius r is the same as moving its centre through the solid grown by r.
/// </summary>
internal static class Geometry
{
    private const float Tiny = 1e-12f;

    /// <summary>The interval where the line is inside the ball (c, r).</summary>
    public static bool SphereInterval(Vector3 o, Vector3 u, Vector3 c, float r, out float enter, out float exit)
    {
        // Measured from the point of closest approach, which keeps far origins from cancelling digits.
        var m = o - c;
        var tc = -Vector3.Dot(m, u);
        var h2 = (r * r) - (m + (tc * u)).LengthSquared();
        if (h2 < 0f)
        {
            enter = exit = 0f;
            return false;
        }

        var h = MathF.Sqrt(h2);
        enter = tc - h;
        exit = tc + h;
        return true;
    }

    /// <summary>The interval where the line (in box space) is inside the box of half extents h.</summary>
    public static bool BoxInterval(Vector3 o, Vector3 u, Vector3 h, out float enter, out float exit)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        return Slab(o.X, u.X, h.X, ref enter, ref exit)
            && Slab(o.Y, u.Y, h.Y, ref enter, ref exit)
            && Slab(o.Z, u.Z, h.Z, ref enter, ref exit);
    }

    /// <summary>The interval where the line (in box space) is inside the box of half extents h grown by r (rounded edges and corners).</summary>
    public static bool RoundedBoxInterval(Vector3 o, Vector3 u, Vector3 h, float r, out float enter, out float exit)
    {
        if (!BoxInterval(o, u, h + new Vector3(r), out enter, out exit))
        {
            return false;
        }

        // Where the grown box is entered and left over a face, that is the rounded box's own flat face.
        if (r <= 0f || (OutsideAxes(o + (enter * u), h) <= 1 && OutsideAxes(o + (exit * u), h) <= 1))
        {
            return true;
        }

        // Near an edge or a corner: the rounded box is the union of three boxes grown along one axis each
        // and twelve edge capsules; being convex, its interval runs from the least entry to the greatest exit.
        var e = float.PositiveInfinity;
        var x = float.NegativeInfinity;
        if (BoxInterval(o, u, new Vector3(h.X + r, h.Y, h.Z), out var e0, out var x0))
        {
            Union(ref e, ref x, e0, x0);
        }

        if (BoxInterval(o, u, new Vector3(h.X, h.Y + r, h.Z), out e0, out x0))
        {
            Union(ref e, ref x, e0, x0);
        }

        if (BoxInterval(o, u, new Vector3(h.X, h.Y, h.Z + r), out e0, out x0))
        {
            Union(ref e, ref x, e0, x0);
        }

        for (var a = 0; a < 8; a++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((a & bit) == 0)
                {
                    CapsuleInterval(o, u, Corner(h, a), Corner(h, a | bit), r, ref e, ref x);
                }
            }
        }

        enter = e;
        exit = x;
        return e <= x;
    }

    /// <summary>Widens [enter, exit] by the interval where the line is inside the capsule (a, b, r).</summary>
    public static void CapsuleInterval(Vector3 o, Vector3 u, Vector3 a, Vector3 b, float r, ref float enter, ref float exit)
    {
        if (SphereInterval(o, u, a, r, out var e, out var x))
        {
            Union(ref enter, ref exit, e, x);
        }

        if (SphereInterval(o, u, b, r, out e, out x))
        {
            Union(ref enter, ref exit, e, x);
        }

        var axis = b - a;
        var len2 = axis.LengthSquared();
        if (len2 < Tiny)
        {
            return;
        }

        var len = MathF.Sqrt(len2);
        var w = axis / len;
        var m = o - a;
        var md = Vector3.Dot(m, w);
        var ud = Vector3.Dot(u, w);
        var mp = m - (md * w);
        var up = u - (ud * w);
        var qa = up.LengthSquared();
        var qb = Vector3.Dot(mp, up);
        var qc = mp.LengthSquared() - (r * r);
        float t0, t1;
        if (qa < Tiny)
        {
            if (qc > 0f)
            {
                return;
            }

            t0 = float.NegativeInfinity;
            t1 = float.PositiveInfinity;
        }
        else
        {
            var disc = (qb * qb) - (qa * qc);
            if (disc < 0f)
            {
                return;
            }

            var s = MathF.Sqrt(disc);
            t0 = (-qb - s) / qa;
            t1 = (-qb + s) / qa;
        }

        if (!Slab(md - (len * 0.5f), ud, len * 0.5f, ref t0, ref t1))
        {
            return;
        }

        Union(ref enter, ref exit, t0, t1);
    }

    /// <summary>The interval where the line is inside the triangle (a, b, c) grown by r.</summary>
    public static bool TriangleInterval(Vector3 o, Vector3 u, Vector3 a, Vector3 b, Vector3 c, float r, out float enter, out float exit)
    {
        enter = float.PositiveInfinity;
        exit = float.NegativeInfinity;

        // The grown triangle is its prism of half height r plus the three edge capsules.
        var n = Vector3.Cross(b - a, c - a);
        var n2 = n.LengthSquared();
        if (n2 > Tiny && r > 0f)
        {
            n /= MathF.Sqrt(n2);
            var t0 = float.NegativeInfinity;
            var t1 = float.PositiveInfinity;
            var d = Vector3.Dot(n, a);
            if (Clip(o, u, n, d + r, ref t0, ref t1)
                && Clip(o, u, -n, r - d, ref t0, ref t1)
                && ClipSide(o, u, a, b, n, ref t0, ref t1)
                && ClipSide(o, u, b, c, n, ref t0, ref t1)
                && ClipSide(o, u, c, a, n, ref t0, ref t1))
            {
                Union(ref enter, ref exit, t0, t1);
            }
        }

        CapsuleInterval(o, u, a, b, r, ref enter, ref exit);
        CapsuleInterval(o, u, b, c, r, ref enter, ref exit);
        CapsuleInterval(o, u, c, a, r, ref enter, ref exit);
        return enter <= exit;
    }

    /// <summary>The front-face hit of a ray on a triangle wound counter-clockwise seen from outside.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 u, Vector3 a, Vector3 b, Vector3 c, bool backFaces, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(u, e2);
        var det = Vector3.Dot(e1, p);
        if (det < Tiny && (!backFaces || det > -Tiny))
        {
            return false;
        }

        var inv = 1f / det;
        var s = o - a;
        var bu = Vector3.Dot(s, p) * inv;
        if (bu < 0f || bu > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var bv = Vector3.Dot(u, q) * inv;
        if (bv < 0f || bu + bv > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>The point of triangle (a, b, c) nearest p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + (d1 / (d1 - d3) * ab);
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (d2 / (d2 - d6) * ac);
        }

        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + ((d4 - d3) / ((d4 - d3) + (d5 - d6)) * (c - b));
        }

        var denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }

    /// <summary>
    /// Whether two convex solids overlap (touching does not count), by separating axes: each side's face normals,
    /// then the cross products of their edge directions.
    /// </summary>
    public static bool ConvexOverlap(
        ReadOnlySpan<Vector3> pointsA,
        ReadOnlySpan<Vector3> facesA,
        ReadOnlySpan<Vector3> edgesA,
        ReadOnlySpan<Vector3> pointsB,
        ReadOnlySpan<Vector3> facesB,
        ReadOnlySpan<Vector3> edgesB)
    {
        for (var i = 0; i < facesA.Length; i++)
        {
            if (Separates(pointsA, pointsB, facesA[i]))
            {
                return false;
            }
        }

        for (var i = 0; i < facesB.Length; i++)
        {
            if (Separates(pointsA, pointsB, facesB[i]))
            {
                return false;
            }
        }

        for (var i = 0; i < edgesA.Length; i++)
        {
            for (var j = 0; j < edgesB.Length; j++)
            {
                var axis = Vector3.Cross(edgesA[i], edgesB[j]);

                // Parallel edges give no axis of their own; the face normals already cover them.
                if (axis.LengthSquared() > 1e-10f * edgesA[i].LengthSquared() * edgesB[j].LengthSquared()
                    && Separates(pointsA, pointsB, axis))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Widens [enter, exit] to cover [e, x].</summary>
    public static void Union(ref float enter, ref float exit, float e, float x)
    {
        enter = MathF.Min(enter, e);
        exit = MathF.Max(exit, x);
    }

    /// <summary>The corner of the box of half extents h picked by the three low bits of i.</summary>
    public static Vector3 Corner(Vector3 h, int i) =>
        new((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);

    private static bool Separates(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, Vector3 axis)
    {
        // A degenerate shape can offer a zero axis, which separates nothing.
        if (axis.LengthSquared() < 1e-20f)
        {
            return false;
        }

        Project(a, axis, out var minA, out var maxA);
        Project(b, axis, out var minB, out var maxB);
        return maxA <= minB || maxB <= minA;
    }

    private static void Project(ReadOnlySpan<Vector3> points, Vector3 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        for (var i = 0; i < points.Length; i++)
        {
            var d = Vector3.Dot(points[i], axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    private static int OutsideAxes(Vector3 p, Vector3 h) =>
        (MathF.Abs(p.X) > h.X ? 1 : 0) + (MathF.Abs(p.Y) > h.Y ? 1 : 0) + (MathF.Abs(p.Z) > h.Z ? 1 : 0);

    /// <summary>Narrows [t0, t1] to where <c>|o + t·u| ≤ h</c> on one axis.</summary>
    private static bool Slab(float o, float u, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(u) < Tiny)
        {
            return o >= -h && o <= h && t0 <= t1;
        }

        var inv = 1f / u;
        var a = (-h - o) * inv;
        var b = (h - o) * inv;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Narrows [t0, t1] to the half-space <c>dot(p, m) ≤ w</c>.</summary>
    private static bool Clip(Vector3 o, Vector3 u, Vector3 m, float w, ref float t0, ref float t1)
    {
        var dn = Vector3.Dot(u, m);
        var room = w - Vector3.Dot(o, m);
        if (MathF.Abs(dn) < Tiny)
        {
            return room >= 0f && t0 <= t1;
        }

        var t = room / dn;
        if (dn > 0f)
        {
            t1 = MathF.Min(t1, t);
        }
        else
        {
            t0 = MathF.Max(t0, t);
        }

        return t0 <= t1;
    }

    private static bool ClipSide(Vector3 o, Vector3 u, Vector3 a, Vector3 b, Vector3 n, ref float t0, ref float t1)
    {
        // For a counter-clockwise triangle with normal n, (b - a) × n points out of the edge a→b.
        var m = Vector3.Cross(b - a, n);
        return Clip(o, u, m, Vector3.Dot(m, a), ref t0, ref t1);
    }
}
