/*
 * Draws icons as overlapping discs, arcs, polygons and strokes on a canvas handed in by the
 * caller. BuiltinSprites passes the public painters to its Sprite objects as delegates; the
 * private helpers hold shapes that are shared or drawn twice. The canvas is the only state, and
 * later shapes cover earlier ones, so in the coloured icons the order of calls is part of the
 * picture. Arc angles are in degrees from the positive x axis and, as y points down, grow
 * clockwise on screen: 0 to 180 is the lower half.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The game's icons, painted in code on a <see cref="PixelCanvas"/> of 256 × 256, origin top left, y down.
/// Icons meant for coloured buttons are white (the image colour tints them); the gem, the gift and the hand
/// have colours of their own.
/// </summary>
internal static class SpritePainters
{
    public static void Gem(PixelCanvas canvas)
    {
        Vector2 a = new Vector2(82, 58), c = new Vector2(174, 58), d = new Vector2(26, 104), e = new Vector2(96, 104), f = new Vector2(160, 104), g = new Vector2(230, 104), h = new Vector2(128, 226);
        var outline = new Rgba32(14, 62, 140, 255);

        // A dark rim first: the outline keeps the gem readable on any background.
        Span<Vector2> rim = [new Vector2(76, 46), new Vector2(180, 46), new Vector2(246, 102), new Vector2(128, 244), new Vector2(10, 102)];
        canvas.Polygon(rim, outline);
        // Neighbouring facets reuse the same corner points, so moving one corner moves every facet
        // that meets there and leaves no gap for the rim colour to show through.
        canvas.Tri(d, a, e, new Rgba32(86, 214, 255, 255));
        canvas.Quad(a, c, f, e, new Rgba32(176, 244, 255, 255));
        canvas.Tri(c, g, f, new Rgba32(44, 176, 240, 255));
        canvas.Tri(d, e, h, new Rgba32(34, 150, 232, 255));
        canvas.Tri(e, f, h, new Rgba32(70, 196, 250, 255));
        canvas.Tri(f, g, h, new Rgba32(22, 112, 210, 255));

        // A glint on the table.
        canvas.Quad(new Vector2(104, 66), new Vector2(112, 78), new Vector2(104, 90), new Vector2(96, 78), Rgba32.White);
        canvas.Quad(new Vector2(104, 72), new Vector2(122, 78), new Vector2(104, 84), new Vector2(86, 78), Rgba32.White);
    }

    private static void Speaker(PixelCanvas canvas)
    {
        canvas.Round(34, 96, 50, 64, 10, Rgba32.White);
        Span<Vector2> cone = [new Vector2(74, 100), new Vector2(130, 52), new Vector2(130, 204), new Vector2(74, 156)];
        canvas.Polygon(cone, Rgba32.White);
        // The discs blunt the cone's two sharp outer corners and push its right edge out to x =
        // 136.
        canvas.Disc(126, 60, 10, Rgba32.White);
        canvas.Disc(126, 196, 10, Rgba32.White);
    }

    public static void SoundOn(PixelCanvas canvas)
    {
        Speaker(canvas);
        canvas.Arc(142, 128, 30, 46, -48f, 48f, Rgba32.White);
        canvas.Arc(142, 128, 62, 78, -48f, 48f, Rgba32.White);
        // Rounds off the wave ends. Each radius is the middle of its band and the disc radius is
        // half the band's width: 30 to 46 gives 38 and 8, so changing an arc means changing its
        // entry here too.
        foreach (var r in (ReadOnlySpan<float>)[38f, 70f])
        {
            var dx = SimMath.Cos(48f * MathF.PI / 180f) * r;
            var dy = SimMath.Sin(48f * MathF.PI / 180f) * r;
            canvas.Disc(142 + dx, 128 + dy, 8, Rgba32.White);
            canvas.Disc(142 + dx, 128 - dy, 8, Rgba32.White);
        }
    }

    public static void SoundOff(PixelCanvas canvas)
    {
        Speaker(canvas);
        canvas.Line(new Vector2(162, 98), new Vector2(222, 158), 20, Rgba32.White);
        canvas.Line(new Vector2(222, 98), new Vector2(162, 158), 20, Rgba32.White);
    }

    public static void Cog(PixelCanvas canvas)
    {
        var c = new Vector2(128, 128);
        for (var k = 0; k < 8; k++)
        {
            var t = k * MathF.PI / 4f;
            var dir = new Vector2(SimMath.Cos(t), SimMath.Sin(t));
            var n = new Vector2(-dir.Y, dir.X);
            // A tooth tapers from 50 wide at radius 64 to 34 wide at radius 112. Its root lies
            // inside the ring's 34 to 86 band, so it joins the ring without reaching into the
            // hole.
            canvas.Quad(c + (dir * 64) - (n * 25), c + (dir * 64) + (n * 25), c + (dir * 112) + (n * 17), c + (dir * 112) - (n * 17), Rgba32.White);
        }

        canvas.Arc(128, 128, 34, 86, 0f, 360f, Rgba32.White);
    }

    public static void Trophy(PixelCanvas canvas)
    {
        canvas.Round(58, 38, 140, 22, 8, Rgba32.White);
        canvas.Rect(68, 52, 120, 40, Rgba32.White);
        // An inner radius of 0 fills the half disc. Its flat top at y = 90 tucks under the
        // rectangle, which ends at y = 92 and has the same 120 width.
        canvas.Arc(128, 90, 0, 60, 0f, 180f, Rgba32.White);
        canvas.Arc(66, 92, 18, 32, 90f, 270f, Rgba32.White);
        canvas.Arc(190, 92, 18, 32, -90f, 90f, Rgba32.White);
        Span<Vector2> stem = [new Vector2(114, 140), new Vector2(142, 140), new Vector2(150, 186), new Vector2(106, 186)];
        canvas.Polygon(stem, Rgba32.White);
        canvas.Round(78, 180, 100, 26, 8, Rgba32.White);
        canvas.Round(64, 200, 128, 26, 10, Rgba32.White);
    }

    public static void Bag(PixelCanvas canvas)
    {
        canvas.Arc(128, 104, 30, 46, 180f, 360f, Rgba32.White);
        // The body starts at y = 92, above the handle's ends at y = 104, so the two join with no
        // seam.
        canvas.Round(50, 92, 156, 136, 22, Rgba32.White);
    }

    public static void Gift(PixelCanvas canvas)
    {
        var edge = new Rgba32(126, 28, 56, 255);
        var red = new Rgba32(238, 66, 92, 255);
        var lid = new Rgba32(255, 100, 118, 255);
        var gold = new Rgba32(255, 214, 72, 255);
        var goldDark = new Rgba32(240, 170, 40, 255);

        // All dark shapes come first, slightly larger than the fills that follow, and what stays
        // uncovered becomes the outline. Ribbon and knot go last, to lie over both box and lid.
        canvas.Arc(100, 76, 12, 34, 0f, 360f, edge);
        canvas.Arc(156, 76, 12, 34, 0f, 360f, edge);
        canvas.Round(40, 104, 176, 130, 20, edge);
        canvas.Round(32, 80, 192, 56, 18, edge);
        canvas.Arc(100, 76, 14, 28, 0f, 360f, gold);
        canvas.Arc(156, 76, 14, 28, 0f, 360f, gold);
        canvas.Round(48, 128, 160, 98, 12, red);
        canvas.Round(40, 88, 176, 42, 12, lid);
        canvas.Rect(114, 88, 28, 138, gold);
        canvas.Disc(128, 88, 16, goldDark);
    }

    public static void Restart(PixelCanvas canvas)
    {
        var c = new Vector2(128, 134);
        canvas.Arc(c.X, c.Y, 58, 88, -50f, 232f, Rgba32.White);
        var end = 232f * MathF.PI / 180f;
        var radial = new Vector2(SimMath.Cos(end), SimMath.Sin(end));
        // The radial turned by 90 degrees, pointing the way the angle grows, so the arrowhead
        // continues the sweep.
        var tangent = new Vector2(-radial.Y, radial.X);
        // 73 is the middle of the 58 to 88 band. The head spans 42 to either side of it and its
        // tip lands near (119, 48), inside the 78 degree gap left by the arc.
        var p = c + (radial * 73);
        canvas.Tri(p + (radial * 42), p - (radial * 42), p + (tangent * 46), Rgba32.White);
    }

    public static void Play(PixelCanvas canvas)
    {
        Vector2 a = new Vector2(84, 58), b = new Vector2(84, 198), c = new Vector2(206, 128);
        var centre = (a + b + c) / 3f;
        // Pulling the corners a fifth of the way to the centre insets each edge by about 8, less
        // than the strokes' half width of 14, so fill and strokes overlap without a gap.
        canvas.Tri(a + ((centre - a) * 0.2f), b + ((centre - b) * 0.2f), c + ((centre - c) * 0.2f), Rgba32.White);
        canvas.Line(a, b, 28, Rgba32.White);
        canvas.Line(b, c, 28, Rgba32.White);
        canvas.Line(c, a, 28, Rgba32.White);
    }

    /// <summary>
    /// Paints the hand's silhouette with every shape widened by grow on each side; hence positions
    /// shift by grow, while sizes and the stroke width gain twice that.
    /// </summary>
    private static void HandShapes(PixelCanvas canvas, float grow, Rgba32 col)
    {
        canvas.Round(104 - grow, 20 - grow, 44 + (2 * grow), 140 + (2 * grow), 22 + grow, col);
        canvas.Round(86 - grow, 108 - grow, 122 + (2 * grow), 112 + (2 * grow), 40 + grow, col);
        canvas.Disc(166, 118, 20 + grow, col);
        canvas.Disc(192, 132, 18 + grow, col);
        canvas.Line(new Vector2(100, 172), new Vector2(60, 134), 38 + (2 * grow), col);
    }

    public static void Hand(PixelCanvas canvas)
    {
        var ink = new Rgba32(40, 48, 72, 255);
        // The ink pass, 9 larger all round, must precede the white one, which would otherwise be
        // covered. The blue cuff follows the white palm because the palm reaches down to y = 220,
        // past the cuff's top at 212.
        HandShapes(canvas, 9, ink);
        canvas.Round(88, 204, 120, 46, 12, ink);
        HandShapes(canvas, 0, new Rgba32(255, 255, 255, 255));
        canvas.Round(96, 212, 104, 30, 8, new Rgba32(110, 186, 255, 255));
        canvas.Line(new Vector2(118, 64), new Vector2(118, 116), 6, new Rgba32(222, 226, 236, 255));
    }

    public static void Video(PixelCanvas canvas)
    {
        canvas.Round(22, 70, 150, 116, 26, Rgba32.White);
        // The lens begins at x = 160, inside the body that ends at x = 172, so they read as one
        // shape; the discs soften its outer corners.
        Span<Vector2> lens = [new Vector2(160, 116), new Vector2(228, 78), new Vector2(228, 178), new Vector2(160, 140)];
        canvas.Polygon(lens, Rgba32.White);
        canvas.Disc(224, 86, 8, Rgba32.White);
        canvas.Disc(224, 170, 8, Rgba32.White);
    }
}
