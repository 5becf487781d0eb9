using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// The desktop backend: a resizable window, input from mouse and keyboard, the scene drawn to the window's edges
/// with the UI in a centred 2:3 column (see <see cref="ScreenFit"/> and <see cref="Picture"/>), and sound.
/// </summary>
/// <remarks>
/// Opening a window without a display kills the process inside Raylib: ask <see cref="DisplayAvailable"/>
/// first. Everything runs on the thread that created the platform.
/// </remarks>
public sealed class RaylibPlatform : IPlatform
{
    // Frames per second while the window is minimised or unfocused: nothing runs at full speed unseen.
    private const int BackgroundFrameRate = 30;

    private readonly int _initialWidth;
    private readonly int _initialHeight;
    private readonly SceneRenderer _scene = new();
    private readonly List<Camera> _cameras = [];
    private bool _open;
    private bool _hasFrame;
    private bool _disposed;
    private int _vsync;
    private long _lastFrameTick;
    private long _nextFrameTick;

    private const int FocusGraceFrames = 30;

    private readonly bool _restoreWindow;
    private int _focusGraceFrames;
    private int _trackCountdown;
    private bool _captureDue;

    /// <param name="width">Window width when nothing is restored.</param>
    /// <param name="height">Window height when nothing is restored.</param>
    /// <param name="restoreWindow">Bring back the size, position and fullscreen state kept in the settings store.</param>
    public RaylibPlatform(int width = 540, int height = 810, bool restoreWindow = false)
    {
        _initialWidth = Math.Max(64, width);
        _initialHeight = Math.Max(64, height);
        _restoreWindow = restoreWindow;
    }

    /// <summary>True when the native window library ships for this machine (Raylib-cs carries no build for some, such as Linux on Arm).</summary>
    public static bool NativeLibraryAvailable()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var handle))
        {
            return false;
        }

        NativeLibrary.Free(handle);
        return true;
    }

    /// <summary>True when a window can be opened here (on Linux: DISPLAY is set and the X server answers).</summary>
    public static bool DisplayAvailable() => NativeDisplay.CanOpenWindow();

    public bool IsHeadless => false;

    public bool CloseRequested => _open && Rl.WindowShouldClose();

    /// <summary>The sound device (opened in <see cref="Initialize"/>).</summary>
    public RaylibAudioDevice Audio { get; } = new();

    IAudioDevice IPlatform.Audio => Audio;

    /// <summary>Instanced draw calls and mesh instances of the last frame (for benchmarks).</summary>
    public (int DrawCalls, int Instances) LastFrameStats => (_scene.DrawCalls, _scene.InstancesDrawn);

    /// <summary>The graphics driver of the window opened last ("renderer, OpenGL version"), or null before one opens.</summary>
    public static string? GlRenderer { get; private set; }

    public void Initialize()
    {
        if (_open)
        {
            return;
        }

        if (!DisplayAvailable())
        {
            throw new WindowUnavailableException("No display to open a window on (DISPLAY is unset or the X server does not answer)");
        }

        NativeLog.Install();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        _vsync = Application.vSyncCount;
        var flags = ConfigFlags.ResizableWindow;
        if (_vsync > 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // No MSAA: on software GL it costs about a third of the frame.
        Rl.SetConfigFlags(flags);
        if (!WindowLibrary.Start())
        {
            throw new WindowUnavailableException("Failed to open display (the X server refused the connection)");
        }

        // A size from outside (a recording's header) is kept to the screen: a window far larger than it fails in X.
        var (width, height) = (_initialWidth, _initialHeight);
        if (NativeDisplay.ScreenSize() is { } screen)
        {
            (width, height) = (Math.Min(width, screen.Width), Math.Min(height, screen.Height));
        }

        Rl.InitWindow(width, height, "Vantiro");

        // Under a loaded X server the window library can fail after the display check passed; every later
        // call would then crash the process.
        if (!Rl.IsWindowReady())
        {
            throw new WindowUnavailableException("Failed to open display (the window did not become ready)");
        }

        _open = true;
        GlRenderer = GlInfo.Read();
        Debug.Log("Graphics: " + (GlRenderer ?? "the GL library did not say"));
        DisplayFaults.Install();

        // Escape is the game's back key; it must not close the window.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(0);
        Rlgl.SetClipPlanes(0.5, 400);
        Screen.Set(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _scene.Initialize();
        RaylibCanvasRenderer.Initialize();
        Audio.Initialize();
        DesktopWindow.Setup(_restoreWindow);
        Application.Quitting += DesktopWindow.Track;
        DesktopInput.LoadPadMappings();
        _lastFrameTick = _nextFrameTick = Stopwatch.GetTimestamp();
    }

    /// <summary>Whether every press and release reaches the game, even inside one frame (see <see cref="GlfwButtonHook"/>).</summary>
    public bool SeesEveryClick => GlfwButtonHook.Installed;

    public double BeginFrame(int targetFrameRate)
    {
        if (_open && Application.vSyncCount != _vsync)
        {
            _vsync = Application.vSyncCount;
            if (_vsync > 0)
            {
                Rl.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Rl.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        if (_open && !PointerDrivenByCode && !Application.isFocused && (targetFrameRate <= 0 || targetFrameRate > BackgroundFrameRate))
        {
            targetFrameRate = BackgroundFrameRate;
        }

        if (targetFrameRate > 0)
        {
            WaitForNextFrame(Stopwatch.Frequency / targetFrameRate);
        }

        var now = Stopwatch.GetTimestamp();
        var seconds = (now - _lastFrameTick) / (double)Stopwatch.Frequency;
        _lastFrameTick = now;
        return seconds;
    }

    /// <summary>The pointer is driven by code (the autopilot), not by the real mouse.</summary>
    public bool PointerDrivenByCode { get; set; }

    public void PollInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!_open)
        {
            return;
        }

        if (!GlfwButtonHook.Installed && GlfwButtonHook.Install(input))
        {
            Debug.Log("Mouse buttons: every press and release is seen, also inside one frame.");
        }

        if (!GlfwKeyHook.Installed && GlfwKeyHook.Install(input))
        {
            Debug.Log("Keys: every press is seen, also inside one frame.");
        }

        GlfwButtonHook.Writing = !PointerDrivenByCode;
        var keys = DesktopInput.Poll(input, PointerDrivenByCode);
        var wanted = Screen.TakeFullScreenRequest();
        if ((keys & WindowKeys.Fullscreen) != 0 || (wanted is { } w && w != DesktopWindow.IsFullscreen))
        {
            DesktopWindow.ToggleFullscreen();
            _focusGraceFrames = FocusGraceFrames;
        }

        Screen.fullScreen = DesktopWindow.IsFullscreen;
        _captureDue |= (keys & WindowKeys.Screenshot) != 0;

        // Switching to and from fullscreen can take the focus away for a moment; that is no reason to pause.
        // A minimise always counts, even one undone before this frame looked.
        _focusGraceFrames = Math.Max(0, _focusGraceFrames - 1);
        var minimisedEvent = GlfwKeyHook.TakeMinimised();
        var focused = !minimisedEvent && ((Rl.IsWindowFocused() && !Rl.IsWindowMinimized()) || _focusGraceFrames > 0);
        if (minimisedEvent)
        {
            _focusGraceFrames = 0;
            Debug.Log("Window: minimised.");
        }

        if (focused != Application.isFocused)
        {
            Application.isFocused = focused;
            Debug.Log(focused ? "Window: focus back." : "Window: focus lost or minimised.");
        }

        Screen.Set(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        if (--_trackCountdown <= 0)
        {
            // Asking the window's position is a round trip to the X server: not every frame.
            _trackCountdown = 30;
            DesktopWindow.Track();
        }
    }

    public void Render()
    {
        // After an X error the window may be gone: presenting into it crashes the software GL's image upload.
        if (!_open || DisplayFaults.HasFailed)
        {
            return;
        }

        // Model pictures are drawn into textures of their own, before the window's viewport is set.
        RaylibCanvasRenderer.Prepare(ScreenFit.Viewport(Rl.GetScreenWidth(), Rl.GetScreenHeight()).Size);
        Rl.BeginDrawing();
        DrawFrame();
        if (_captureDue)
        {
            _captureDue = false;
            Capture();
        }

        Rl.EndDrawing();
        _hasFrame = true;
    }

    // The screenshot key: the pixels are read on this thread, then encoded and written on a worker.
    private static void Capture()
    {
        var image = Rl.LoadImageFromScreen();
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var folder = Path.Combine(Application.persistentDataPath, "screenshots");
        var path = Path.Combine(folder, "vantiro-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        _ = Task.Run(() => WriteCapture(image, folder, path));
    }

    private static unsafe void WriteCapture(Raylib_cs.Image image, string folder, string path)
    {
        try
        {
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = Rl.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png == null || size <= 0)
            {
                ScreenCapture.ReportFailed("the picture could not be encoded");
                return;
            }

            try
            {
                Directory.CreateDirectory(folder);
                using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                {
                    file.Write(new ReadOnlySpan<byte>(png, size));
                }

                ScreenCapture.ReportSaved(path);
            }
            finally
            {
                Rl.MemFree(png);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenCapture.ReportFailed(e.Message);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>A line drawn over the top of the column each frame (the replay badge), or null.</summary>
    /// <remarks>It is the viewer's, not the game's: no scene object carries it.</remarks>
    public Func<string?>? OverlayText { get; set; }

    // Above the level bar, between its two level badges: the one strip no screen uses. Canvas units.
    private const float OverlayTop = 808f;
    private const float OverlayHeight = 38f;
    private const float OverlayTextSize = 28f;

    private void DrawOverlay(Vector2 columnOffset, Vector2 column)
    {
        if (OverlayText?.Invoke() is not { Length: > 0 } text)
        {
            return;
        }

        var ppu = column.X / Canvas.ReferenceSize.X;
        var size = MathF.Max(10f, OverlayTextSize * ppu);
        var spacing = size * 0.06f;
        var measured = Rl.MeasureTextEx(UiFont.Font, text, size, spacing);
        var height = MathF.Max(size + 4f, OverlayHeight * ppu);
        var width = measured.X + (height * 0.9f);
        var top = columnOffset.Y + (((Canvas.ReferenceSize.Y * 0.5f) - OverlayTop) * ppu);
        var left = columnOffset.X + ((column.X - width) * 0.5f);
        Rl.DrawRectangleRounded(new Rectangle(left, top, width, height), 1f, 12, new RlColor(20, 20, 28, 190));
        Rl.DrawTextEx(UiFont.Font, text, new Vector2(left + ((width - measured.X) * 0.5f), top + ((height - measured.Y) * 0.5f)), size, spacing, new RlColor(255, 236, 120, 255));
    }

    /// <summary>Writes the last drawn picture (the whole window: 3D and UI) as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!_open || !_hasFrame || DisplayFaults.HasFailed)
        {
            return false;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // What a presented frame leaves in the back buffer is undefined: draw the same state once more and
        // read the window before presenting it.
        Rl.BeginDrawing();
        DrawFrame();
        var image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();

        // Translucent draws leave alpha below one in the window; a screenshot is opaque.
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var ok = DesktopWindow.OwnExport(() => Rl.ExportImage(image, path));
        Rl.UnloadImage(image);
        return ok;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_open)
        {
            RaylibCanvasRenderer.Shutdown();
            _scene.Dispose();
        }

        Audio.Dispose();
        if (_open)
        {
            Application.Quitting -= DesktopWindow.Track;
            Rl.CloseWindow();
            _open = false;
        }
    }

    // Cameras by depth; the canvas goes after the main camera and those below it, under the ones above.
    private void DrawCamerasAndCanvas(Vector2 window, Vector2 columnOffset, Vector2 column)
    {
        _scene.BeginFrame();
        var main = Camera.main;
        Camera.GetAllCameras(_cameras);
        if (main is null)
        {
            _scene.Draw(null, window, column);
        }

        var canvasDrawn = false;
        foreach (var camera in _cameras)
        {
            if (!canvasDrawn && main is not null && camera != main && camera.depth > main.depth)
            {
                RaylibCanvasRenderer.Draw(window, columnOffset, column);
                canvasDrawn = true;
            }

            _scene.Draw(camera, window, column);
        }

        if (!canvasDrawn)
        {
            RaylibCanvasRenderer.Draw(window, columnOffset, column);
        }
    }

    // The 3D scene fills the window; the UI sits in the centred 2:3 column. Drawn straight into the window: no off-screen copy.
    private void DrawFrame()
    {
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        var (offset, column) = ScreenFit.Viewport(width, height);
        Picture.BeginWindow(0, 0, width, height, Rl.GetRenderHeight());
        var window = new Vector2(Picture.Width, Picture.Height);
        DrawCamerasAndCanvas(window, offset, column);
        DrawOverlay(offset, column);
        Picture.End();
    }

    // Sleeps most of the wait and spins the last stretch: a plain sleep overshoots by up to a millisecond.
    private void WaitForNextFrame(long period)
    {
        _nextFrameTick += period;
        var now = Stopwatch.GetTimestamp();
        if (now - _nextFrameTick > period)
        {
            // Far behind (a stall): start afresh instead of rushing frames out to catch up.
            _nextFrameTick = now;
            return;
        }

        var spinTicks = Stopwatch.Frequency / 667;
        while (true)
        {
            var remaining = _nextFrameTick - Stopwatch.GetTimestamp();
            if (remaining <= 0)
            {
                return;
            }

            if (remaining > spinTicks)
            {
                Thread.Sleep((int)Math.Max(1, ((remaining - spinTicks) * 1000) / Stopwatch.Frequency));
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}

/// <summary>The window could not be opened; the message says why in a few words.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
