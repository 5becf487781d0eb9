using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>The icons the services' own screens draw, painted in code; the game shows the star too.</summary>
public static class SdkSprites
{
    /// <summary>A five-pointed star, white (the image colour tints it).</summary>
    public static readonly Sprite Star = new("star", PaintStar);

    private static void PaintStar(PixelCanvas canvas)
    {
        var c = new Vector2(128, 136);
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 118f : 50f;
            var t = (-90f + (i * 36f)) * MathF.PI / 180f;
            pts[i] = c + (new Vector2(SimMath.Cos(t), SimMath.Sin(t)) * r);
        }

        for (var i = 0; i < 10; i++)
        {
            canvas.Tri(c, pts[i], pts[(i + 1) % 10], Rgba32.White);
        }
    }
}
