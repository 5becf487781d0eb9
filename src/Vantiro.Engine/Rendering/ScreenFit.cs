using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The game's picture is a fixed 2:3 portrait, letterboxed in the window. The drawing backend and the
/// UI's pointer mapping both use this one rule, so what is seen and what is hit agree.
/// </summary>
public static class ScreenFit
{
    /// <summary>Width over height of the picture.</summary>
    public const float Aspect = 2f / 3f;

    /// <summary>The width of the drawn picture in the current window, in pixels: the width a full-picture drag spans.</summary>
    public static int PictureWidth => (int)Viewport(Screen.width, Screen.height).Size.X;

    /// <summary>
    /// The largest 2:3 rectangle that fits a screen of this size, centred: its top-left corner and its size,
    /// in whole pixels (at least 1 × 1).
    /// </summary>
    public static (Vector2 Offset, Vector2 Size) Viewport(int screenWidth, int screenHeight)
    {
        var sw = Math.Max(1, screenWidth);
        var sh = Math.Max(1, screenHeight);

        // Integer arithmetic keeps 540 × 810 exact and the rectangle on whole pixels.
        int w, h;
        if ((long)sw * 3 <= (long)sh * 2)
        {
            w = sw;
            h = Math.Max(1, (int)Math.Round(sw * 1.5));
            h = Math.Min(h, sh);
        }
        else
        {
            h = sh;
            w = Math.Max(1, (int)Math.Round(sh / 1.5));
            w = Math.Min(w, sw);
        }

        return (new Vector2((sw - w) / 2, (sh - h) / 2), new Vector2(w, h));
    }
}
