using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantiro.Engine;

/// <summary>An opaque or clear 8-bit colour, laid out as the backends' RGBA pixels.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba32 White = new(255, 255, 255);
}

/// <summary>
/// A square of RGBA pixels that code paints an icon on, once: a pixel takes a shape's colour when its centre
/// lies inside the shape, as a GPU would fill it, on the CPU and without a render target to read back. The
/// backend keeps what was painted as a mipmapped texture, so the icon comes out smooth at any size.
/// </summary>
/// <remarks>Origin top left, y down, <see cref="Size"/> pixels a side; angles in degrees, clockwise on screen from +x.</remarks>
public sealed class PixelCanvas
{
    /// <summary>Pixels a side: four times the largest size an icon is shown at.</summary>
    public const int Size = 256;

    private readonly Rgba32[] _pixels = new Rgba32[Size * Size];
    private bool _painted;

    /// <summary>The pixels, row by row from the top.</summary>
    public ReadOnlySpan<Rgba32> Pixels => _pixels;

    // Every shape below fills the pixels whose centres it holds, in the colour given (all colours are opaque).
    private void Fill(float x0, float y0, float x1, float y1, Rgba32 col, Func<Vector2, bool> inside)
    {
        if (!_painted)
        {
            // Transparent pixels take the first (outermost) colour, so filtering pulls no dark fringe in.
            var clear = new Rgba32(col.R, col.G, col.B, (byte)0);
            for (var i = 0; i < Size * Size; i++)
            {
                _pixels[i] = clear;
            }

            _painted = true;
        }

        var left = Math.Max(0, (int)MathF.Floor(x0));
        var top = Math.Max(0, (int)MathF.Floor(y0));
        var right = Math.Min(Size - 1, (int)MathF.Ceiling(x1));
        var bottom = Math.Min(Size - 1, (int)MathF.Ceiling(y1));
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x <= right; x++)
            {
                if (inside(new Vector2(x + 0.5f, y + 0.5f)))
                {
                    _pixels[(y * Size) + x] = col;
                }
            }
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    public void Tri(Vector2 a, Vector2 b, Vector2 c, Rgba32 col) => Polygon([a, b, c], col);

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba32 col) => Polygon([a, b, c, d], col);

    /// <summary>A convex polygon, its corners in either turning order.</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, Rgba32 col)
    {
        var corners = pts.ToArray();
        var min = corners[0];
        var max = corners[0];
        foreach (var p in corners)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        Fill(min.X, min.Y, max.X, max.Y, col, p =>
        {
            bool anyPositive = false, anyNegative = false;
            for (var i = 0; i < corners.Length; i++)
            {
                var e = Cross(corners[i], corners[(i + 1) % corners.Length], p);
                anyPositive |= e > 0f;
                anyNegative |= e < 0f;
            }

            return !(anyPositive && anyNegative);
        });
    }

    public void Disc(float x, float y, float r, Rgba32 col) =>
        Fill(x - r, y - r, x + r, y + r, col, p => Vector2.DistanceSquared(p, new Vector2(x, y)) <= r * r);

    /// <summary>Part of a ring between two angles in degrees, clockwise on screen from the +x axis (as raylib's).</summary>
    public void Arc(float x, float y, float r0, float r1, float from, float to, Rgba32 col) =>
        Fill(x - r1, y - r1, x + r1, y + r1, col, p =>
        {
            var d = p - new Vector2(x, y);
            var d2 = d.LengthSquared();
            if (d2 < r0 * r0 || d2 > r1 * r1)
            {
                return false;
            }

            var angle = SimMath.Atan2(d.Y, d.X) * 180f / MathF.PI;
            var turns = MathF.Floor((angle - from) / 360f);
            angle -= turns * 360f;
            return angle <= to;
        });

    /// <summary>A rounded rectangle; the corner radius is capped at half the shorter side.</summary>
    public void Round(float x, float y, float w, float h, float r, Rgba32 col)
    {
        var radius = Math.Clamp(r, 0f, MathF.Min(w, h) * 0.5f);
        var centre = new Vector2(x + (w * 0.5f), y + (h * 0.5f));
        var inner = new Vector2((w * 0.5f) - radius, (h * 0.5f) - radius);
        Fill(x, y, x + w, y + h, col, p =>
        {
            var q = Vector2.Max(Vector2.Abs(p - centre) - inner, Vector2.Zero);
            return q.LengthSquared() <= radius * radius && MathF.Abs(p.X - centre.X) <= w * 0.5f && MathF.Abs(p.Y - centre.Y) <= h * 0.5f;
        });
    }

    public void Rect(float x, float y, float w, float h, Rgba32 col) =>
        Fill(x, y, x + w, y + h, col, p => p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h);

    /// <summary>A stroke with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Rgba32 col)
    {
        var half = width * 0.5f;
        var min = Vector2.Min(a, b) - new Vector2(half);
        var max = Vector2.Max(a, b) + new Vector2(half);
        var ab = b - a;
        var length2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        Fill(min.X, min.Y, max.X, max.Y, col, p =>
        {
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0f, 1f);
            return Vector2.DistanceSquared(p, a + (ab * t)) <= half * half;
        });
    }
}
