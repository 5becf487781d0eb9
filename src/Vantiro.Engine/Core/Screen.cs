namespace Vantiro.Engine;

/// <summary>The size of the screen (the window's drawing area) in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1080;

    public static int height { get; internal set; } = 1620;

    internal static void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
