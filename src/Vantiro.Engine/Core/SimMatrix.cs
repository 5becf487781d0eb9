using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The quaternion and matrix operations whose System.Numerics versions take different paths on different
/// processors (a vector inverse on x64, a scalar one on arm64; four-lane sums added in a different order; products
/// fused into one rounding where the processor has fused multiply-add), written once in scalar steps so a
/// transform gives the same bits everywhere.
/// </summary>
public static class SimMatrix
{
    /// <summary>The inverse of <paramref name="m"/>; false (and NaNs) when it has none, as <c>Matrix4x4.Invert</c>.</summary>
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

    /// <summary><c>a * b</c> (row vectors: <paramref name="a"/> applies first), each entry summed in one fixed order.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        (((a.M11 * b.M11) + (a.M12 * b.M21)) + (a.M13 * b.M31)) + (a.M14 * b.M41),
        (((a.M11 * b.M12) + (a.M12 * b.M22)) + (a.M13 * b.M32)) + (a.M14 * b.M42),
        (((a.M11 * b.M13) + (a.M12 * b.M23)) + (a.M13 * b.M33)) + (a.M14 * b.M43),
        (((a.M11 * b.M14) + (a.M12 * b.M24)) + (a.M13 * b.M34)) + (a.M14 * b.M44),
        (((a.M21 * b.M11) + (a.M22 * b.M21)) + (a.M23 * b.M31)) + (a.M24 * b.M41),
        (((a.M21 * b.M12) + (a.M22 * b.M22)) + (a.M23 * b.M32)) + (a.M24 * b.M42),
        (((a.M21 * b.M13) + (a.M22 * b.M23)) + (a.M23 * b.M33)) + (a.M24 * b.M43),
        (((a.M21 * b.M14) + (a.M22 * b.M24)) + (a.M23 * b.M34)) + (a.M24 * b.M44),
        (((a.M31 * b.M11) + (a.M32 * b.M21)) + (a.M33 * b.M31)) + (a.M34 * b.M41),
        (((a.M31 * b.M12) + (a.M32 * b.M22)) + (a.M33 * b.M32)) + (a.M34 * b.M42),
        (((a.M31 * b.M13) + (a.M32 * b.M23)) + (a.M33 * b.M33)) + (a.M34 * b.M43),
        (((a.M31 * b.M14) + (a.M32 * b.M24)) + (a.M33 * b.M34)) + (a.M34 * b.M44),
        (((a.M41 * b.M11) + (a.M42 * b.M21)) + (a.M43 * b.M31)) + (a.M44 * b.M41),
        (((a.M41 * b.M12) + (a.M42 * b.M22)) + (a.M43 * b.M32)) + (a.M44 * b.M42),
        (((a.M41 * b.M13) + (a.M42 * b.M23)) + (a.M43 * b.M33)) + (a.M44 * b.M43),
        (((a.M41 * b.M14) + (a.M42 * b.M24)) + (a.M43 * b.M34)) + (a.M44 * b.M44));

    /// <summary>Scale, then rotation, then translation, as <c>CreateScale(s) * CreateFromQuaternion(q) * CreateTranslation(t)</c>.</summary>
    public static Matrix4x4 Trs(Vector3 scale, Quaternion rotation, Vector3 translation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X;
        m.M12 *= scale.X;
        m.M13 *= scale.X;
        m.M21 *= scale.Y;
        m.M22 *= scale.Y;
        m.M23 *= scale.Y;
        m.M31 *= scale.Z;
        m.M32 *= scale.Z;
        m.M33 *= scale.Z;
        m.M41 = translation.X;
        m.M42 = translation.Y;
        m.M43 = translation.Z;
        return m;
    }

    /// <summary>The point <paramref name="p"/> through <paramref name="m"/>, as <c>Vector3.Transform(p, m)</c>.</summary>
    public static Vector3 TransformPoint(Vector3 p, in Matrix4x4 m) => new(
        (((p.X * m.M11) + (p.Y * m.M21)) + (p.Z * m.M31)) + m.M41,
        (((p.X * m.M12) + (p.Y * m.M22)) + (p.Z * m.M32)) + m.M42,
        (((p.X * m.M13) + (p.Y * m.M23)) + (p.Z * m.M33)) + m.M43);

    /// <summary>The direction <paramref name="d"/> through <paramref name="m"/> (no translation), as <c>Vector3.TransformNormal</c>.</summary>
    public static Vector3 TransformNormal(Vector3 d, in Matrix4x4 m) => new(
        ((d.X * m.M11) + (d.Y * m.M21)) + (d.Z * m.M31),
        ((d.X * m.M12) + (d.Y * m.M22)) + (d.Z * m.M32),
        ((d.X * m.M13) + (d.Y * m.M23)) + (d.Z * m.M33));

    /// <summary><paramref name="v"/> turned by <paramref name="q"/>, as <c>Vector3.Transform(v, q)</c>.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
        float xx2 = q.X * x2, xy2 = q.X * y2, xz2 = q.X * z2;
        float yy2 = q.Y * y2, yz2 = q.Y * z2, zz2 = q.Z * z2;
        return new Vector3(
            ((v.X * ((1f - yy2) - zz2)) + (v.Y * (xy2 - wz2))) + (v.Z * (xz2 + wy2)),
            ((v.X * (xy2 + wz2)) + (v.Y * ((1f - xx2) - zz2))) + (v.Z * (yz2 - wx2)),
            ((v.X * (xz2 - wy2)) + (v.Y * (yz2 + wx2))) + (v.Z * ((1f - xx2) - yy2)));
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
