using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The game's layout is a fixed 2:3 portrait column, centred in the window: the UI canvas is scaled into it and
/// a drag is measured against its width, so play and layout are the same in every window shape. The 3D scene
/// fills the whole window around it (<see cref="ExtendView"/>). The drawing backend and the UI's pointer
/// mapping both use this one rule, so what is seen and what is hit agree.
/// </summary>
public static class ScreenFit
{
    /// <summary>Width over height of the picture.</summary>
    public const float Aspect = 2f / 3f;

    /// <summary>The width of the column in the current window, in pixels: the width a full-picture drag spans.</summary>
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

    /// <summary>
    /// The view that fills a whole window of this size while the column (see <see cref="Viewport"/>) keeps seeing
    /// exactly what a camera of <paramref name="verticalFov"/> degrees and width-to-height <paramref name="aspect"/>
    /// showed in it: the view grows at the sides (or above and below), nothing in the column moves, not even by
    /// the half pixel of a column that sits one pixel off the window's centre.
    /// </summary>
    /// <returns>The window's edges as tangents of their angles off the camera's axis (left and bottom negative).</returns>
    public static (float Left, float Right, float Bottom, float Top) ExtendView(float verticalFov, float aspect, int screenWidth, int screenHeight)
    {
        var (offset, column) = Viewport(screenWidth, screenHeight);
        var sw = Math.Max(1, screenWidth);
        var sh = Math.Max(1, screenHeight);
        var tanY = SimMath.Tan(verticalFov * 0.5f * MathF.PI / 180f);
        var tanX = tanY * aspect;

        // Tangents change evenly across the column's pixels; the window's edges lie that many pixels further out.
        var perPixelX = 2f * tanX / column.X;
        var perPixelY = 2f * tanY / column.Y;
        return (
            -tanX - (offset.X * perPixelX),
            -tanX + ((sw - offset.X) * perPixelX),
            tanY - ((sh - offset.Y) * perPixelY),
            tanY + (offset.Y * perPixelY));
    }
}
