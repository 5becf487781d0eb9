using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The quaternion and matrix operations whose System.Numerics versions take different paths on different
/// processors (a vector inverse on x64, a scalar one on arm64; four-lane sums added in a different order), written
/// once in scalar steps so a transform gives the same bits everywhere.
/// </summary>
public static class SimMatrix
{
    /// <summary>The inverse of <paramref name="m"/>; false (and NaNs) when it has none, as <see cref="Matrix4x4.Invert"/>.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        var kpLo = (k * p) - (l * o);
        var jpLn = (j * p) - (l * n);
        var joKn = (j * o) - (k * n);
        var ipLm = (i * p) - (l * mm);
        var ioKm = (i * o) - (k * mm);
        var inJm = (i * n) - (j * mm);

        var a11 = (f * kpLo) - (g * jpLn) + (h * joKn);
        var a12 = -((e * kpLo) - (g * ipLm) + (h * ioKm));
        var a13 = (e * jpLn) - (f * ipLm) + (h * inJm);
        var a14 = -((e * joKn) - (f * ioKm) + (g * inJm));

        var det = (a * a11) + (b * a12) + (c * a13) + (d * a14);
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }

        var inv = 1f / det;
        var gpHo = (g * p) - (h * o);
        var fpHn = (f * p) - (h * n);
        var foGn = (f * o) - (g * n);
        var epHm = (e * p) - (h * mm);
        var eoGm = (e * o) - (g * mm);
        var enFm = (e * n) - (f * mm);
        var glHk = (g * l) - (h * k);
        var flHj = (f * l) - (h * j);
        var fkGj = (f * k) - (g * j);
        var elHi = (e * l) - (h * i);
        var ekGi = (e * k) - (g * i);
        var ejFi = (e * j) - (f * i);

        result = new Matrix4x4(
            a11 * inv,
            -((b * kpLo) - (c * jpLn) + (d * joKn)) * inv,
            ((b * gpHo) - (c * fpHn) + (d * foGn)) * inv,
            -((b * glHk) - (c * flHj) + (d * fkGj)) * inv,
            a12 * inv,
            ((a * kpLo) - (c * ipLm) + (d * ioKm)) * inv,
            -((a * gpHo) - (c * epHm) + (d * eoGm)) * inv,
            ((a * glHk) - (c * elHi) + (d * ekGi)) * inv,
            a13 * inv,
            -((a * jpLn) - (b * ipLm) + (d * inJm)) * inv,
            ((a * fpHn) - (b * epHm) + (d * enFm)) * inv,
            -((a * flHj) - (b * elHi) + (d * ejFi)) * inv,
            a14 * inv,
            ((a * joKn) - (b * ioKm) + (c * inJm)) * inv,
            -((a * foGn) - (b * eoGm) + (c * enFm)) * inv,
            ((a * fkGj) - (b * ekGi) + (c * ejFi)) * inv);
        return true;
    }

    /// <summary>The product <c>a * b</c> as System.Numerics forms it (the same terms, in one fixed order).</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        var cx = (a.Y * b.Z) - (a.Z * b.Y);
        var cy = (a.Z * b.X) - (a.X * b.Z);
        var cz = (a.X * b.Y) - (a.Y * b.X);
        var dot = (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z);
        return new Quaternion(
            (a.X * b.W) + (b.X * a.W) + cx,
            (a.Y * b.W) + (b.Y * a.W) + cy,
            (a.Z * b.W) + (b.Z * a.W) + cz,
            (a.W * b.W) - dot);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        var inv = 1f / MathF.Sqrt(LengthSquared(q));
        return new Quaternion(q.X * inv, q.Y * inv, q.Z * inv, q.W * inv);
    }

    public static Quaternion Inverse(Quaternion q)
    {
        var inv = 1f / LengthSquared(q);
        return new Quaternion(-q.X * inv, -q.Y * inv, -q.Z * inv, q.W * inv);
    }

    // Summed in one fixed order: a four-lane dot product is added pairwise on some processors and in turn on others.
    private static float LengthSquared(Quaternion q) => (((q.X * q.X) + (q.Y * q.Y)) + (q.Z * q.Z)) + (q.W * q.W);
}
