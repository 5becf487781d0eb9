using System.Numerics;

namespace Vantiro.Game;

/// <summary>The pointer's movement over the last frame. (Skeleton: the spine work completes it.)</summary>
public static class MouseHelper
{
    public static Vector2 mouseDelta => Vector2.Zero;
}
