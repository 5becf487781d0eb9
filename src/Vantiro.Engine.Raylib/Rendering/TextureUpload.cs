using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Vantiro.Engine.Raylib;

/// <summary>Textures made from images in memory, with their mipmaps built on the CPU.</summary>
/// <remarks>
/// Software GL compiles code the first time it generates mipmaps for each pixel format (70–100 ms at start-up
/// each); raylib's CPU mipmaps cost a few milliseconds for the UI's textures.
/// </remarks>
internal static class TextureUpload
{
    /// <summary>Uploads <paramref name="image"/> with its mipmaps, filtered trilinear and clamped, and frees the image.</summary>
    public static Texture2D Mipmapped(RlImage image)
    {
        Rl.ImageMipmaps(ref image);
        var texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        Rl.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
