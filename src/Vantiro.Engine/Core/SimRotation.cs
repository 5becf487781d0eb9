using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The rotation factories of <see cref="Quaternion"/> and <see cref="Matrix4x4"/>, built on <see cref="SimMath"/>:
/// the System.Numerics ones take their sines from the platform, so a transform would differ between systems.
/// Same conventions and results (to rounding) as the factories they replace.
/// </summary>
public static class SimRotation
{
    /// <summary>A turn of <paramref name="radians"/> about <paramref name="axis"/> (a unit vector).</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        var (s, c) = SimMath.SinCos(radians * 0.5);
        var sf = (float)s;
        return new Quaternion(axis.X * sf, axis.Y * sf, axis.Z * sf, (float)c);
    }

    /// <summary>Roll about z, then pitch about x, then yaw about y, as <c>Quaternion.CreateFromYawPitchRoll</c>.</summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll)
    {
        var (sr, cr) = Half(roll);
        var (sp, cp) = Half(pitch);
        var (sy, cy) = Half(yaw);
        return new Quaternion(
            (cy * sp * cr) + (sy * cp * sr),
            (sy * cp * cr) - (cy * sp * sr),
            (cy * cp * sr) - (sy * sp * cr),
            (cy * cp * cr) + (sy * sp * sr));
    }

    public static Matrix4x4 RotationX(float radians)
    {
        var (s, c) = Full(radians);
        var m = Matrix4x4.Identity;
        m.M22 = c;
        m.M23 = s;
        m.M32 = -s;
        m.M33 = c;
        return m;
    }

    public static Matrix4x4 RotationY(float radians)
    {
        var (s, c) = Full(radians);
        var m = Matrix4x4.Identity;
        m.M11 = c;
        m.M13 = -s;
        m.M31 = s;
        m.M33 = c;
        return m;
    }

    public static Matrix4x4 RotationZ(float radians)
    {
        var (s, c) = Full(radians);
        var m = Matrix4x4.Identity;
        m.M11 = c;
        m.M12 = s;
        m.M21 = -s;
        m.M22 = c;
        return m;
    }

    private static (float Sin, float Cos) Half(float radians)
    {
        var (s, c) = SimMath.SinCos(radians * 0.5);
        return ((float)s, (float)c);
    }

    private static (float Sin, float Cos) Full(float radians)
    {
        var (s, c) = SimMath.SinCos(radians);
        return ((float)s, (float)c);
    }
}
