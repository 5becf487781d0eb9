using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// The conventions of a desktop game window: its size, position and fullscreen state kept in the settings store
/// and brought back (onto a monitor that is there), borderless fullscreen on F11 or Alt+Enter, the icon, and
/// the window library's own screenshot key writing into the data folder instead of the working folder.
/// </summary>
internal static unsafe partial class DesktopWindow
{
    public const string KeyX = "WindowX";
    public const string KeyY = "WindowY";
    public const string KeyWidth = "WindowWidth";
    public const string KeyHeight = "WindowHeight";
    public const string KeyFullscreen = "WindowFullscreen";

    // Enough of the window on a monitor to grab and move it.
    private const int MinVisible = 64;
    private const string IconPath = "assets/icon/vantiro-64.png";

    private static (int X, int Y, int W, int H) _windowed;
    private static (int X, int Y, int W, int H, bool Full) _stored;
    private static bool _ownExport;

    public static bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Sets up the open window; with <paramref name="restore"/>, brings back the stored size, position and fullscreen state.</summary>
    public static void Setup(bool restore)
    {
        SetSaveFileDataCallback(&OnSaveFile);
        SetIcon();
        if (restore && PlayerPrefs.HasKey(KeyWidth))
        {
            var w = PlayerPrefs.GetInt(KeyWidth, Rl.GetScreenWidth());
            var h = PlayerPrefs.GetInt(KeyHeight, Rl.GetScreenHeight());
            var x = PlayerPrefs.GetInt(KeyX, 0);
            var y = PlayerPrefs.GetInt(KeyY, 0);
            var (cx, cy, cw, ch) = Clamp(x, y, w, h, Monitors());
            Rl.SetWindowSize(cw, ch);
            Rl.SetWindowPosition(cx, cy);
            if (PlayerPrefs.GetInt(KeyFullscreen, 0) != 0)
            {
                _windowed = (cx, cy, cw, ch);
                Rl.ToggleBorderlessWindowed();
            }
        }

        Track();
    }

    /// <summary>Switches between the window and borderless fullscreen.</summary>
    public static void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            _windowed = Current();
        }

        Rl.ToggleBorderlessWindowed();
        if (!IsFullscreen && _windowed.W > 0)
        {
            // Some window managers bring back a different rectangle; ask for the one that was left.
            Rl.SetWindowSize(_windowed.W, _windowed.H);
            Rl.SetWindowPosition(_windowed.X, _windowed.Y);
        }

        Debug.Log(IsFullscreen ? "Window: fullscreen." : "Window: windowed.");
        Track();
    }

    /// <summary>Writes the window's state into the store when it has changed (saved by the store's timed save and at quitting).</summary>
    public static void Track()
    {
        var full = IsFullscreen;
        if (!full)
        {
            _windowed = Current();
        }

        var state = (_windowed.X, _windowed.Y, _windowed.W, _windowed.H, full);
        if (state == _stored || _windowed.W <= 0)
        {
            return;
        }

        _stored = state;
        PlayerPrefs.SetInt(KeyX, state.X);
        PlayerPrefs.SetInt(KeyY, state.Y);
        PlayerPrefs.SetInt(KeyWidth, state.W);
        PlayerPrefs.SetInt(KeyHeight, state.H);
        PlayerPrefs.SetInt(KeyFullscreen, full ? 1 : 0);
    }

    /// <summary>Runs <paramref name="export"/>, whose file writes go where it names, not to the screenshots folder.</summary>
    public static bool OwnExport(Func<bool> export)
    {
        _ownExport = true;
        try
        {
            return export();
        }
        finally
        {
            _ownExport = false;
        }
    }

    /// <summary>
    /// Moves a window rectangle onto a monitor when too little of it shows on any, and shrinks it to fit.
    /// </summary>
    internal static (int X, int Y, int W, int H) Clamp(int x, int y, int w, int h, IReadOnlyList<(int X, int Y, int W, int H)> monitors)
    {
        if (monitors.Count == 0)
        {
            return (x, y, Math.Max(w, 100), Math.Max(h, 100));
        }

        foreach (var m in monitors)
        {
            var visibleW = Math.Min(x + w, m.X + m.W) - Math.Max(x, m.X);

            // The top edge (where a title bar is) must be on the monitor.
            if (visibleW >= MinVisible && y >= m.Y && y <= m.Y + m.H - MinVisible)
            {
                return (x, y, Math.Clamp(w, 100, m.W), Math.Clamp(h, 100, m.H));
            }
        }

        var first = monitors[0];
        var cw = Math.Clamp(w, 100, first.W);
        var ch = Math.Clamp(h, 100, first.H);
        return (first.X + ((first.W - cw) / 2), first.Y + ((first.H - ch) / 2), cw, ch);
    }

    private static (int X, int Y, int W, int H) Current()
    {
        var p = Rl.GetWindowPosition();
        return ((int)p.X, (int)p.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
    }

    private static List<(int X, int Y, int W, int H)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (var i = 0; i < Rl.GetMonitorCount(); i++)
        {
            var p = Rl.GetMonitorPosition(i);
            list.Add(((int)p.X, (int)p.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i)));
        }

        return list;
    }

    private static void SetIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, IconPath);
        if (!File.Exists(path))
        {
            return;
        }

        var image = Rl.LoadImage(path);
        if (image.Width > 0)
        {
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Rl.SetWindowIcon(image);
        }

        Rl.UnloadImage(image);
    }

    // raylib saves every file through here: its own screenshot key writes "screenshotNNN.png" into the working
    // folder, which goes to the data folder's screenshots/ instead; everything else is written where it is named.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte OnSaveFile(sbyte* fileName, void* data, int size)
    {
        try
        {
            var name = new string(fileName);
            if (!_ownExport && ScreenshotName().IsMatch(Path.GetFileName(name)))
            {
                var folder = Path.Combine(Application.persistentDataPath, "screenshots");
                Directory.CreateDirectory(folder);
                name = Path.Combine(folder, "vantiro-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            }

            using var file = new FileStream(name, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(data, Math.Max(0, size)));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning("Cannot write " + new string(fileName) + ": " + e.Message);
            return 0;
        }
    }

    [GeneratedRegex(@"^screenshot\d+\.png$")]
    private static partial Regex ScreenshotName();

    [LibraryImport("raylib")]
    private static partial void SetSaveFileDataCallback(delegate* unmanaged[Cdecl]<sbyte*, void*, int, byte> callback);
}
