namespace Vantiro.Engine;

/// <summary>The size of the screen (the window's drawing area) in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1080;

    public static int height { get; internal set; } = 1620;

    /// <summary>Whether the window fills the monitor (the backend keeps it current; always false headless).</summary>
    public static bool fullScreen { get; set; }

    /// <summary>A fullscreen state asked for and not yet taken by the backend, or null.</summary>
    public static bool? RequestedFullScreen { get; private set; }

    /// <summary>Asks the backend to enter or leave fullscreen at the next frame.</summary>
    public static void RequestFullScreen(bool on) => RequestedFullScreen = on;

    /// <summary>The backend takes the request it is about to carry out.</summary>
    public static bool? TakeFullScreenRequest()
    {
        var r = RequestedFullScreen;
        RequestedFullScreen = null;
        return r;
    }

    internal static void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
