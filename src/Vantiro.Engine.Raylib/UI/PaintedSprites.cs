using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// The painted icons as mipmapped textures: each painted once, the first time it is drawn, and kept by name
/// until the window closes. Drawn smaller with trilinear filtering they come out smooth without multisampling.
/// </summary>
internal static unsafe class PaintedSprites
{
    private static readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);

    /// <summary>The texture of a painted sprite; false for a sprite that is not painted in code.</summary>
    public static bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (Textures.TryGetValue(sprite.name, out texture))
        {
            return true;
        }

        if (sprite.paint is not { } paint)
        {
            return false;
        }

        var canvas = new PixelCanvas();
        paint(canvas);
        var image = Rl.GenImageColor(PixelCanvas.Size, PixelCanvas.Size, new RlColor(0, 0, 0, 0));
        canvas.Pixels.CopyTo(new Span<Rgba32>(image.Data, PixelCanvas.Size * PixelCanvas.Size));
        texture = TextureUpload.Mipmapped(image);
        Textures[sprite.name] = texture;
        return true;
    }

    public static void Shutdown()
    {
        foreach (var t in Textures.Values)
        {
            Rl.UnloadTexture(t);
        }

        Textures.Clear();
    }
}
