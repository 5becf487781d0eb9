using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The camera's matrices for an OpenGL-style backend, in System.Numerics' row-vector form
/// (<c>clip = Vector4.Transform(world, View * Projection)</c>).
/// </summary>
/// <remarks>
/// The engine's axes are left-handed (x right, y up, z forward); OpenGL's eye space is right-handed and
/// looks down −z. The view matrix mirrors z, so a camera looking along +z shows +x on the right and the
/// engine's winding (counter-clockwise seen from outside) stays counter-clockwise on screen.
/// </remarks>
internal static class ViewMatrices
{
    /// <summary>Engine world space to right-handed eye space (camera scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var toCamera = SimMatrix.Multiply(Matrix4x4.CreateTranslation(-position), Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(SimMatrix.Normalize(rotation))));
        return SimMatrix.Multiply(toCamera, Matrix4x4.CreateScale(1f, 1f, -1f));
    }

    /// <summary>A perspective projection to OpenGL clip space (depth −1 at near to +1 at far).</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / SimMath.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>
    /// A perspective projection whose view may be off-centre: its edges given as tangents of their angles off the
    /// axis (as <see cref="ScreenFit.ExtendView"/> gives them), to OpenGL clip space.
    /// </summary>
    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0f, 0f, 0f,
        0f, 2f / (top - bottom), 0f, 0f,
        (right + left) / (right - left), (top + bottom) / (top - bottom), (far + near) / (near - far), -1f,
        0f, 0f, 2f * far * near / (near - far), 0f);

    /// <summary>
    /// The six planes of the view volume of <paramref name="viewProjection"/>, each (normal, distance) with the
    /// normal pointing inwards and unit length: a point p is inside when <c>Dot(normal, p) + distance ≥ 0</c>.
    /// </summary>
    public static void FrustumPlanes(in Matrix4x4 viewProjection, Span<Vector4> planes)
    {
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c3 + c0);
        planes[1] = Normalize(c3 - c0);
        planes[2] = Normalize(c3 + c1);
        planes[3] = Normalize(c3 - c1);
        planes[4] = Normalize(c3 + c2);
        planes[5] = Normalize(c3 - c2);
    }

    /// <summary>
    /// The lowest world y of the box <paramref name="min"/>–<paramref name="max"/> (mesh space) placed by the
    /// row-vector <paramref name="localToWorld"/>: exact for the box, without transforming its eight corners.
    /// </summary>
    public static float LowestY(Vector3 min, Vector3 max, in Matrix4x4 localToWorld)
    {
        var m = localToWorld;
        return m.M42
            + MathF.Min(m.M12 * min.X, m.M12 * max.X)
            + MathF.Min(m.M22 * min.Y, m.M22 * max.Y)
            + MathF.Min(m.M32 * min.Z, m.M32 * max.Z);
    }

    /// <summary>Whether a sphere touches the view volume described by <see cref="FrustumPlanes"/>.</summary>
    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        for (var i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if ((p.X * centre.X) + (p.Y * centre.Y) + (p.Z * centre.Z) + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        var length = MathF.Sqrt((plane.X * plane.X) + (plane.Y * plane.Y) + (plane.Z * plane.Z));
        return length > 0f ? plane / length : plane;
    }
}
