using System.Numerics;

namespace Vantiro.Engine.Raylib;

/// <summary>Draws the UI canvas over the 3D picture. (Placeholder until the UI drawing lands.)</summary>
internal static class RaylibCanvasRenderer
{
    /// <summary>Loads fonts and UI textures; called once after the window opens.</summary>
    public static void Initialize()
    {
    }

    /// <summary>Draws every active canvas into the current target, whose size is <paramref name="targetSize"/> pixels (2:3).</summary>
    public static void Draw(Vector2 targetSize)
    {
    }

    public static void Shutdown()
    {
    }
}
