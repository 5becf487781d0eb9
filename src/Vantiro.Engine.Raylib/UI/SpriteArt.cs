/*
 * Builds the icon textures by filling pixels in memory and uploading them. Initialize hands each
 * painter to Paint, which points _pixels at a blank image, runs the painter and stores the
 * uploaded texture under the sprite's name for TryGet. Painters call shape helpers, and these all
 * end in Fill, which tests pixel centres against an inside function. Later shapes overwrite
 * earlier ones, so the order of calls within a painter is the layering. The upload and Shutdown
 * need the window's graphics context to be open.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Paints the built-in sprites once, at four times the largest size they are shown at, and keeps them as
/// mipmapped textures: drawn smaller with trilinear filtering they come out smooth without multisampling.
/// Painting is in a 256 × 256 box, origin top left, y down, on the CPU: a pixel takes a shape's colour when
/// its centre lies inside the shape, as the GPU would fill it, without a render target to read back.
/// </summary>
internal static unsafe class SpriteArt
{
    /// <summary>
    /// The painters' coordinates are written for this value; changing it alone would resize the
    /// image but not the shapes.
    /// </summary>
    private const int Size = 256;

    private static readonly RlColor White = new(255, 255, 255, 255);
    /// <summary>
    /// Owns the textures until Shutdown unloads them.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);

    /// <summary>
    /// Points into the image being painted, row by row, so pixel (x, y) is at y * Size + x. It is
    /// null outside Paint, so shape helpers may run only inside a painter.
    /// </summary>
    private static RlColor* _pixels;
    /// <summary>
    /// False until the current image gets its first shape; Fill uses it to set the background once
    /// per image.
    /// </summary>
    private static bool _painted;

    /// <summary>
    /// Expects an empty table: Paint replaces an entry without unloading the old texture. The
    /// renderer's ready flag keeps this rule.
    /// </summary>
    public static void Initialize()
    {
        Paint(BuiltinSprites.Gem.name, PaintGem);
        Paint(BuiltinSprites.SoundOn.name, PaintSoundOn);
        Paint(BuiltinSprites.SoundOff.name, PaintSoundOff);
        Paint(BuiltinSprites.Settings.name, PaintCog);
        Paint(BuiltinSprites.Trophy.name, PaintTrophy);
        Paint(BuiltinSprites.Shop.name, PaintBag);
        Paint(BuiltinSprites.Gift.name, PaintGift);
        Paint(BuiltinSprites.Restart.name, PaintRestart);
        Paint(BuiltinSprites.Play.name, PaintPlay);
        Paint(BuiltinSprites.Hand.name, PaintHand);
        Paint(BuiltinSprites.Star.name, PaintStar);
        Paint(BuiltinSprites.Video.name, PaintVideo);
    }

    public static bool TryGet(string name, out Texture2D texture) => Textures.TryGetValue(name, out texture);

    public static void Shutdown()
    {
        foreach (var t in Textures.Values)
        {
            Rl.UnloadTexture(t);
        }

        // Clearing the table stops TryGet from handing out unloaded textures.
        Textures.Clear();
    }

    private static void Paint(string name, Action paint)
    {
        var image = Rl.GenImageColor(Size, Size, new RlColor(0, 0, 0, 0));
        _pixels = (RlColor*)image.Data;
        _painted = false;
        paint();
        // The pointer is dropped before the upload, because Mipmapped may reallocate the pixels
        // for the mipmaps and then frees the image.
        _pixels = null;
        Textures[name] = TextureUpload.Mipmapped(image);
    }

    // Every shape below fills the pixels whose centres it holds, in the colour given (all colours are opaque).
    private static void Fill(float x0, float y0, float x1, float y1, RlColor col, Func<Vector2, bool> inside)
    {
        if (!_painted)
        {
            // Transparent pixels take the first (outermost) colour, so filtering pulls no dark fringe in.
            var clear = new RlColor(col.R, col.G, col.B, (byte)0);
            // For the gem, whose rim comes first, every pixel starts as (14, 62, 140, 0).
            for (var i = 0; i < Size * Size; i++)
            {
                _pixels[i] = clear;
            }

            _painted = true;
        }

        // The box is clamped to the image, so parts of a shape beyond the edge are cut off instead
        // of writing outside the memory. Rounding outwards may add pixels, which the inside test
        // then rejects.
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
                    // A plain overwrite with no blending leaves hard edges here; the mipmaps
                    // smooth them when the sprite is shown smaller.
                    _pixels[(y * Size) + x] = col;
                }
            }
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The sign tells on which side of the line a–b the point lies, and zero means on it. For a =
    /// (0, 0), b = (10, 0) and p = (5, 5) it is 50: with y down, p is below the line on screen.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col) => Polygon([a, b, c], col);

    /// <summary>
    /// The corners must go round the outline in order, since each is joined to the next.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor col) => Polygon([a, b, c, d], col);

    /// <summary>A convex polygon, its corners in either turning order.</summary>
    private static void Polygon(ReadOnlySpan<Vector2> pts, RlColor col)
    {
        // A span cannot be captured by the lambda below, so the corners are copied to an array.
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

            // Inside means that no two edges see the point on opposite sides. Points on an edge
            // count as inside, so neighbouring shapes with a common edge leave no gap. A concave
            // outline would lose pixels.
            return !(anyPositive && anyNegative);
        });
    }

    private static void Disc(float x, float y, float r, RlColor col) =>
        Fill(x - r, y - r, x + r, y + r, col, p => Vector2.DistanceSquared(p, V(x, y)) <= r * r);

    /// <summary>Part of a ring between two angles in degrees, clockwise on screen from the +x axis (as raylib's).</summary>
    private static void Arc(float x, float y, float r0, float r1, float from, float to, RlColor col) =>
        Fill(x - r1, y - r1, x + r1, y + r1, col, p =>
        {
            var d = p - V(x, y);
            var d2 = d.LengthSquared();
            // With r0 = 0 the ring becomes a solid sector, as in the trophy's bowl.
            if (d2 < r0 * r0 || d2 > r1 * r1)
            {
                return false;
            }

            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Atan2 gives −180 to 180, so the angle is shifted by whole turns into the 360 degrees
            // starting at from. For an arc from −50 to 232, a pixel at −170 becomes 190 and is
            // kept, while one at −100 becomes 260 and is dropped.
            var turns = MathF.Floor((angle - from) / 360f);
            angle -= turns * 360f;
            return angle <= to;
        });

    /// <summary>A rounded rectangle; the corner radius is capped at half the shorter side.</summary>
    private static void Round(float x, float y, float w, float h, float r, RlColor col)
    {
        // Width and height must not be negative, or Clamp throws because its upper limit falls
        // below zero.
        var radius = Math.Clamp(r, 0f, MathF.Min(w, h) * 0.5f);
        var centre = V(x + (w * 0.5f), y + (h * 0.5f));
        var inner = V((w * 0.5f) - radius, (h * 0.5f) - radius);
        Fill(x, y, x + w, y + h, col, p =>
        {
            // The distance is measured from an inner rectangle shrunk by the radius, with Abs
            // folding the four corners into one. For the gift's box (40, 104, 176, 130, radius
            // 20), pixel centre (40.5, 104.5) gives q = (19.5, 19.5), whose squared length 760.5
            // exceeds 400, so the corner stays empty.
            var q = Vector2.Max(Vector2.Abs(p - centre) - inner, Vector2.Zero);
            return q.LengthSquared() <= radius * radius && MathF.Abs(p.X - centre.X) <= w * 0.5f && MathF.Abs(p.Y - centre.Y) <= h * 0.5f;
        });
    }

    private static void Rect(float x, float y, float w, float h, RlColor col) =>
        Fill(x, y, x + w, y + h, col, p => p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h);

    /// <summary>A stroke with round ends.</summary>
    private static void Line(Vector2 a, Vector2 b, float width, RlColor col)
    {
        var half = width * 0.5f;
        var min = Vector2.Min(a, b) - new Vector2(half);
        var max = Vector2.Max(a, b) + new Vector2(half);
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide; the stroke is then a disc.
        var length2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        Fill(min.X, min.Y, max.X, max.Y, col, p =>
        {
            // The nearest point on the segment, as a fraction of its length. Clamping it to 0–1
            // measures pixels beyond an end from that end, which rounds it.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0f, 1f);
            return Vector2.DistanceSquared(p, a + (ab * t)) <= half * half;
        });
    }

    private static void PaintGem()
    {
        // Neighbouring facets share these corners, so moving one reshapes each facet that uses it;
        // h is the bottom tip.
        Vector2 a = V(82, 58), c = V(174, 58), d = V(26, 104), e = V(96, 104), f = V(160, 104), g = V(230, 104), h = V(128, 226);
        var outline = new RlColor(14, 62, 140, 255);

        // A dark rim first: the outline keeps the gem readable on any background.
        Span<Vector2> rim = [V(76, 46), V(180, 46), V(246, 102), V(128, 244), V(10, 102)];
        Polygon(rim, outline);
        Tri(d, a, e, new RlColor(86, 214, 255, 255));
        Quad(a, c, f, e, new RlColor(176, 244, 255, 255));
        Tri(c, g, f, new RlColor(44, 176, 240, 255));
        Tri(d, e, h, new RlColor(34, 150, 232, 255));
        Tri(e, f, h, new RlColor(70, 196, 250, 255));
        Tri(f, g, h, new RlColor(22, 112, 210, 255));

        // A glint on the table.
        Quad(V(104, 66), V(112, 78), V(104, 90), V(96, 78), White);
        // A wide diamond over the tall one, both centred on (104, 78), makes a four-pointed
        // sparkle.
        Quad(V(104, 72), V(122, 78), V(104, 84), V(86, 78), White);
    }

    private static void PaintSpeaker()
    {
        Round(34, 96, 50, 64, 10, White);
        Span<Vector2> cone = [V(74, 100), V(130, 52), V(130, 204), V(74, 156)];
        Polygon(cone, White);
        // The discs round off the cone's two wide corners.
        Disc(126, 60, 10, White);
        Disc(126, 196, 10, White);
    }

    private static void PaintSoundOn()
    {
        PaintSpeaker();
        Arc(142, 128, 30, 46, -48f, 48f, White);
        Arc(142, 128, 62, 78, -48f, 48f, White);
        // 38 and 70 are the middle radii of the two waves. Discs of radius 8, half the waves'
        // thickness, give them round ends; for r = 38 they sit about 25 right of the arc centre
        // and 28 above and below it.
        foreach (var r in (ReadOnlySpan<float>)[38f, 70f])
        {
            var dx = MathF.Cos(48f * MathF.PI / 180f) * r;
            var dy = MathF.Sin(48f * MathF.PI / 180f) * r;
            Disc(142 + dx, 128 + dy, 8, White);
            Disc(142 + dx, 128 - dy, 8, White);
        }
    }

    private static void PaintSoundOff()
    {
        PaintSpeaker();
        Line(V(162, 98), V(222, 158), 20, White);
        Line(V(222, 98), V(162, 158), 20, White);
    }

    private static void PaintCog()
    {
        var c = V(128, 128);
        for (var k = 0; k < 8; k++)
        {
            var t = k * MathF.PI / 4f;
            var dir = V(MathF.Cos(t), MathF.Sin(t));
            var n = V(-dir.Y, dir.X);
            // Each tooth narrows from half-width 25 at radius 64 to 17 at radius 112. Its root
            // lies within the ring drawn next (34 to 86), so it joins without a gap and leaves the
            // hole open.
            Quad(c + (dir * 64) - (n * 25), c + (dir * 64) + (n * 25), c + (dir * 112) + (n * 17), c + (dir * 112) - (n * 17), White);
        }

        Arc(128, 128, 34, 86, 0f, 360f, White);
    }

    private static void PaintTrophy()
    {
        Round(58, 38, 140, 22, 8, White);
        Rect(68, 52, 120, 40, White);
        // With y down, 0 to 180 degrees is the lower half: the bowl's round bottom, overlapping
        // the rectangle above by two pixels.
        Arc(128, 90, 0, 60, 0f, 180f, White);
        Arc(66, 92, 18, 32, 90f, 270f, White);
        Arc(190, 92, 18, 32, -90f, 90f, White);
        Span<Vector2> stem = [V(114, 140), V(142, 140), V(150, 186), V(106, 186)];
        Polygon(stem, White);
        Round(78, 180, 100, 26, 8, White);
        Round(64, 200, 128, 26, 10, White);
    }

    private static void PaintBag()
    {
        Arc(128, 104, 30, 46, 180f, 360f, White);
        // The body starts at y = 92, above the handle's ends at 104, so it covers them.
        Round(50, 92, 156, 136, 22, White);
    }

    private static void PaintGift()
    {
        var edge = new RlColor(126, 28, 56, 255);
        var red = new RlColor(238, 66, 92, 255);
        var lid = new RlColor(255, 100, 118, 255);
        var gold = new RlColor(255, 214, 72, 255);
        var goldDark = new RlColor(240, 170, 40, 255);

        // The edge-coloured shapes go first and slightly larger, so what the brighter ones leave
        // uncovered becomes the outline, 8 pixels wide at the box's sides.
        Arc(100, 76, 12, 34, 0f, 360f, edge);
        Arc(156, 76, 12, 34, 0f, 360f, edge);
        Round(40, 104, 176, 130, 20, edge);
        Round(32, 80, 192, 56, 18, edge);
        Arc(100, 76, 14, 28, 0f, 360f, gold);
        Arc(156, 76, 14, 28, 0f, 360f, gold);
        Round(48, 128, 160, 98, 12, red);
        Round(40, 88, 176, 42, 12, lid);
        // Runs from the lid's top at 88 to the box's bottom at 226, so it must come after both.
        Rect(114, 88, 28, 138, gold);
        Disc(128, 88, 16, goldDark);
    }

    private static void PaintRestart()
    {
        var c = V(128, 134);
        Arc(c.X, c.Y, 58, 88, -50f, 232f, White);
        var end = 232f * MathF.PI / 180f;
        var radial = V(MathF.Cos(end), MathF.Sin(end));
        var tangent = V(-radial.Y, radial.X);
        // 73 is the middle of the ring (58 to 88), so the arrowhead sits centred on the stroke's
        // end. The tangent points towards growing angles, clockwise on screen, which continues the
        // arc's direction.
        var p = c + (radial * 73);
        Tri(p + (radial * 42), p - (radial * 42), p + (tangent * 46), White);
    }

    private static void PaintPlay()
    {
        Vector2 a = V(84, 58), b = V(84, 198), c = V(206, 128);
        var centre = (a + b + c) / 3f;
        // The strokes round the corners and the triangle fills the middle. Moved 20% towards the
        // centre, its sides lie about 8 pixels inside the outline, under the strokes' inner half
        // of 14, so no gap shows.
        Tri(Vector2.Lerp(a, centre, 0.2f), Vector2.Lerp(b, centre, 0.2f), Vector2.Lerp(c, centre, 0.2f), White);
        Line(a, b, 28, White);
        Line(b, c, 28, White);
        Line(c, a, 28, White);
    }

    /// <summary>
    /// Grows each shape by the given pixels on all sides, so positions lose it once and widths gain
    /// it twice. At 9, the finger spans x = 95 to 157 instead of 104 to 148.
    /// </summary>
    private static void HandShapes(float grow, RlColor col)
    {
        Round(104 - grow, 20 - grow, 44 + (2 * grow), 140 + (2 * grow), 22 + grow, col);
        Round(86 - grow, 108 - grow, 122 + (2 * grow), 112 + (2 * grow), 40 + grow, col);
        Disc(166, 118, 20 + grow, col);
        Disc(192, 132, 18 + grow, col);
        Line(V(100, 172), V(60, 134), 38 + (2 * grow), col);
    }

    private static void PaintHand()
    {
        var ink = new RlColor(40, 48, 72, 255);
        HandShapes(9, ink);
        Round(88, 204, 120, 46, 12, ink);
        // Painted at its true size over the grown ink, the hand keeps a 9-pixel rim. The blue cuff
        // must follow, as it covers the bottom of the palm.
        HandShapes(0, new RlColor(255, 255, 255, 255));
        Round(96, 212, 104, 30, 8, new RlColor(110, 186, 255, 255));
        Line(V(118, 64), V(118, 116), 6, new RlColor(222, 226, 236, 255));
    }

    private static void PaintStar()
    {
        var c = V(128, 136);
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Even points are tips and odd ones notches, starting straight up: point 0 is (128,
            // 18), point 1 about (157.4, 95.5).
            var r = i % 2 == 0 ? 118f : 50f;
            var t = (-90f + (i * 36f)) * MathF.PI / 180f;
            pts[i] = c + (V(MathF.Cos(t), MathF.Sin(t)) * r);
        }

        for (var i = 0; i < 10; i++)
        {
            // The star is concave, which Polygon cannot fill, so it is split into triangles around
            // the centre; the modulo joins the last point to the first.
            Tri(c, pts[i], pts[(i + 1) % 10], White);
        }
    }

    private static void PaintVideo()
    {
        Round(22, 70, 150, 116, 26, White);
        // The lens starts at x = 160, inside the body that ends at 172, so the two join without a
        // seam.
        Span<Vector2> lens = [V(160, 116), V(228, 78), V(228, 178), V(160, 140)];
        Polygon(lens, White);
        Disc(224, 86, 8, White);
        Disc(224, 170, 8, White);
    }
}
