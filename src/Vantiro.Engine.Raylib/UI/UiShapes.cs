/*
 * Draws boxes and shadows by stretching parts of two white textures whose alpha depends only on
 * distance from the centre. Initialize computes both on the CPU and uploads them, so it needs
 * raylib's window open. RoundedRect and SoftShadow each choose a corner size and hand it to
 * NineSlice, which lays out up to nine tinted pieces. Without the textures, before Initialize or
 * after Shutdown, rectangles come out square and shadows are skipped.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Anti-aliased rounded rectangles and soft shadows without multisampling: nine-slices of a smooth disc
/// texture and of a blurred one, both mipmapped, so edges stay soft at every size.
/// </summary>
internal static unsafe class UiShapes
{
    private const int Size = 256;
    private const float Half = Size / 2f;

    private static Texture2D _disc;
    private static Texture2D _soft;

    public static void Initialize()
    {
        // The edge fades across one texel: distance 127.5 gives alpha 1, 128 gives 0.5 and 128.5
        // gives 0.
        _disc = MakeRadial(static d => Math.Clamp(Half - d + 0.5f, 0f, 1f));

        // Solid up to about a third of the radius, then a smooth fall to nothing at the edge.
        _soft = MakeRadial(static d =>
        {
            // Runs from 0 at distance 38.4 to 1 at 128; halfway, at 83.2, s is 0.5 and the squared
            // result 0.25.
            var t = Math.Clamp((d - (Half * 0.3f)) / (Half * 0.7f), 0f, 1f);
            var s = 1f - (t * t * (3f - (2f * t)));
            return s * s;
        });
    }

    public static void Shutdown()
    {
        if (_disc.Id != 0)
        {
            Rl.UnloadTexture(_disc);
        }

        if (_soft.Id != 0)
        {
            Rl.UnloadTexture(_soft);
        }

        // Zeroed ids make a second call harmless and send later draws down their no-texture paths.
        _disc = default;
        _soft = default;
    }

    /// <summary>A filled rectangle with corners of <paramref name="radius"/> pixels (capped to a pill or circle).</summary>
    public static void RoundedRect(float x, float y, float w, float h, float radius, RlColor tint)
    {
        if (w <= 0f || h <= 0f || tint.A == 0)
        {
            return;
        }

        // A 100 by 40 box with radius 30 gets 20, so its short sides become half circles.
        var b = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        if (b < 0.75f || _disc.Id == 0)
        {
            Rl.DrawRectangleRec(new Rectangle(x, y, w, h), tint);
            return;
        }

        NineSlice(_disc, x, y, w, h, b, tint);
    }

    /// <summary>A soft shadow around a rounded rectangle, reaching <paramref name="spread"/> pixels beyond it.</summary>
    public static void SoftShadow(float x, float y, float w, float h, float radius, float spread, RlColor tint)
    {
        if (w <= 0f || h <= 0f || tint.A == 0 || _soft.Id == 0)
        {
            return;
        }

        var ex = x - spread;
        var ey = y - spread;
        var ew = w + (2f * spread);
        var eh = h + (2f * spread);
        // The corner piece holds the whole fade, so it spans the radius and the spread together,
        // up to half the grown box.
        var b = MathF.Min(radius + spread, MathF.Min(ew, eh) * 0.5f);
        NineSlice(_soft, ex, ey, ew, eh, b, tint);
    }

    private static void NineSlice(Texture2D tex, float x, float y, float w, float h, float b, RlColor tint)
    {
        // Texels 127 and 128 lie equally far from the centre, so a two-texel strip stretches
        // without a gradient along its length.
        const float c = Half - 1f;
        var mw = w - (2f * b);
        var mh = h - (2f * b);
        var x1 = x + b;
        var y1 = y + b;
        var x2 = x + w - b;
        var y2 = y + h - b;

        Piece(tex, new Rectangle(0, 0, Half, Half), new Rectangle(x, y, b, b), tint);
        Piece(tex, new Rectangle(Half, 0, Half, Half), new Rectangle(x2, y, b, b), tint);
        Piece(tex, new Rectangle(0, Half, Half, Half), new Rectangle(x, y2, b, b), tint);
        Piece(tex, new Rectangle(Half, Half, Half, Half), new Rectangle(x2, y2, b, b), tint);
        // A pill leaves no middle in one direction: 100 by 40 with b at 20 has mw 60 and mh 0,
        // giving six pieces.
        if (mw > 0f)
        {
            Piece(tex, new Rectangle(c, 0, 2, Half), new Rectangle(x1, y, mw, b), tint);
            Piece(tex, new Rectangle(c, Half, 2, Half), new Rectangle(x1, y2, mw, b), tint);
        }

        if (mh > 0f)
        {
            Piece(tex, new Rectangle(0, c, Half, 2), new Rectangle(x, y1, b, mh), tint);
            Piece(tex, new Rectangle(Half, c, Half, 2), new Rectangle(x2, y1, b, mh), tint);
        }

        if (mw > 0f && mh > 0f)
        {
            Piece(tex, new Rectangle(c, c, 2, 2), new Rectangle(x1, y1, mw, mh), tint);
        }
    }

    private static void Piece(Texture2D tex, Rectangle src, Rectangle dst, RlColor tint) =>
        Rl.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);

    private static Texture2D MakeRadial(Func<float, float> alphaAtDistance)
    {
        var image = Rl.GenImageColor(Size, Size, new RlColor(255, 255, 255, 0));
        var px = (RlColor*)image.Data;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x + 0.5f - Half;
                var dy = y + 0.5f - Half;
                var a = alphaAtDistance(MathF.Sqrt((dx * dx) + (dy * dy)));
                // Colour stays white even where alpha is 0, so filtering blends in no dark fringe
                // and the tint alone sets the colour.
                px[(y * Size) + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f));
            }
        }

        return TextureUpload.Mipmapped(image);
    }
}
