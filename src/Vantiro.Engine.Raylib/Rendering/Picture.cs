using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// The rectangle the game's picture is drawn into: the letterboxed 2:3 part of the window (see
/// <see cref="ScreenFit"/>), or a whole render texture. Drawing goes straight there through a viewport and a
/// scissor, so 3D and UI code draws in picture pixels (0,0 top left) wherever the picture lies.
/// </summary>
/// <remarks>
/// Copying an off-screen picture to the window cost about a third of a frame on software GL, hence no copy.
/// Main thread only. <see cref="Clip"/> narrows the scissor inside the picture; raylib's own scissor and
/// texture-mode calls would reset the viewport or the scissor, so picture code uses these instead.
/// </remarks>
internal static class Picture
{
    private static readonly Stack<(Area Area, uint Framebuffer)> Outer = new();
    private static Area _current;
    private static uint _framebuffer;

    /// <summary>Width of the picture in pixels.</summary>
    public static int Width => _current.W;

    /// <summary>Height of the picture in pixels.</summary>
    public static int Height => _current.H;

    /// <summary>Makes the window rectangle at (<paramref name="x"/>, <paramref name="y"/>) from the top left the picture, in a window <paramref name="windowHeight"/> high.</summary>
    public static void BeginWindow(int x, int y, int width, int height, int windowHeight)
    {
        Outer.Clear();
        _framebuffer = 0;
        _current = new Area(x, y, Math.Max(1, width), Math.Max(1, height), windowHeight);
        Apply();
    }

    /// <summary>Stops clipping to the picture (before presenting, or before drawing over the whole window).</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Draws into <paramref name="target"/> as the picture until <see cref="EndTexture"/>, which brings back the
    /// picture before it (the window's, or an outer texture's); for passes such as cached labels or pictures of
    /// meshes made for the UI.
    /// </summary>
    public static void BeginTexture(RenderTexture2D target)
    {
        Rlgl.DrawRenderBatchActive();
        Outer.Push((_current, _framebuffer));
        Rl.BeginTextureMode(target);
        _framebuffer = target.Id;
        _current = new Area(0, 0, target.Texture.Width, target.Texture.Height, target.Texture.Height);
        Apply();
    }

    public static void EndTexture()
    {
        if (Outer.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rl.EndTextureMode();
        (_current, _framebuffer) = Outer.Pop();

        // raylib's texture mode does not nest: ending it binds the window, so an outer texture is bound again.
        if (_framebuffer != 0)
        {
            Rlgl.EnableFramebuffer(_framebuffer);
        }

        if (_current.H > 0)
        {
            Apply();
        }
    }

    /// <summary>Narrows drawing to a rectangle in picture pixels (kept inside the picture) until <see cref="Unclip"/>.</summary>
    public static void Clip(int x, int y, int width, int height)
    {
        var a = _current;
        var x0 = Math.Clamp(x, 0, a.W);
        var y0 = Math.Clamp(y, 0, a.H);
        var x1 = Math.Clamp(x + width, x0, a.W);
        var y1 = Math.Clamp(y + height, y0, a.H);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(a.X + x0, a.FramebufferHeight - (a.Y + y1), x1 - x0, y1 - y0);
    }

    /// <summary>Clips to the whole picture again.</summary>
    public static void Unclip()
    {
        Rlgl.DrawRenderBatchActive();
        Scissor(_current);
    }

    private static void Apply()
    {
        var a = _current;
        Rlgl.DrawRenderBatchActive();

        // GL counts rows from the bottom of the framebuffer; the picture is placed from the top.
        Rlgl.Viewport(a.X, a.FramebufferHeight - (a.Y + a.H), a.W, a.H);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, a.W, a.H, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableScissorTest();
        Scissor(a);
    }

    private static void Scissor(in Area a) => Rlgl.Scissor(a.X, a.FramebufferHeight - (a.Y + a.H), a.W, a.H);

    private readonly record struct Area(int X, int Y, int W, int H, int FramebufferHeight);
}
