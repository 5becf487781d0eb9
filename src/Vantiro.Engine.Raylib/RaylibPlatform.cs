using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// The desktop backend: a resizable window, input from mouse and keyboard, the scene and UI drawn into a
/// fixed 2:3 picture that is letterboxed in the window (see <see cref="ScreenFit"/>), and sound.
/// </summary>
/// <remarks>
/// Opening a window without a display kills the process inside Raylib: ask <see cref="DisplayAvailable"/>
/// first. Everything runs on the thread that created the platform.
/// </remarks>
public sealed class RaylibPlatform : IPlatform
{
    private static readonly RlColor Letterbox = new(12, 13, 18, 255);

    private readonly int _initialWidth;
    private readonly int _initialHeight;
    private readonly SceneRenderer _scene = new();
    private RenderTexture2D _target;
    private bool _open;
    private bool _hasFrame;
    private bool _disposed;
    private int _vsync;
    private long _lastFrameTick;
    private long _nextFrameTick;

    public RaylibPlatform(int width = 540, int height = 810)
    {
        _initialWidth = Math.Max(64, width);
        _initialHeight = Math.Max(64, height);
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

    public void Initialize()
    {
        if (_open)
        {
            return;
        }

        if (!DisplayAvailable())
        {
            throw new InvalidOperationException("No display to open a window on (DISPLAY is unset or the X server does not answer).");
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
        Rl.InitWindow(_initialWidth, _initialHeight, "Vantiro");
        _open = true;
        DisplayFaults.Install();

        // Escape is the game's back key; it must not close the window.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(0);
        Rlgl.SetClipPlanes(0.5, 400);
        Screen.Set(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _scene.Initialize();
        RaylibCanvasRenderer.Initialize();
        Audio.Initialize();
        _lastFrameTick = _nextFrameTick = Stopwatch.GetTimestamp();
    }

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

        Screen.Set(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        if (!PointerDrivenByCode)
        {
            input.SetPointer(Rl.GetMousePosition());
            input.SetButton(0, Rl.IsMouseButtonDown(MouseButton.Left));
            input.SetButton(1, Rl.IsMouseButtonDown(MouseButton.Right));
            input.SetButton(2, Rl.IsMouseButtonDown(MouseButton.Middle));
        }
        if (Rl.IsKeyPressed(KeyboardKey.Escape))
        {
            input.PressKey(KeyCode.Escape);
        }

        if (Rl.IsKeyPressed(KeyboardKey.Space))
        {
            input.PressKey(KeyCode.Space);
        }

        if (Rl.IsKeyPressed(KeyboardKey.Enter))
        {
            input.PressKey(KeyCode.Return);
        }

        if (Rl.IsKeyPressed(KeyboardKey.F12))
        {
            input.PressKey(KeyCode.F12);
        }
    }

    public void Render()
    {
        if (!_open)
        {
            return;
        }

        var (offset, size) = ScreenFit.Viewport(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        EnsureTarget((int)size.X, (int)size.Y);

        Rl.BeginTextureMode(_target);
        _scene.Draw(size);
        RaylibCanvasRenderer.Draw(size);
        Rl.EndTextureMode();

        Rl.BeginDrawing();
        Rl.ClearBackground(Letterbox);

        // Without blending, translucent pixels of the picture cannot let the letterbox colour through.
        Rlgl.DisableColorBlend();
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        Rl.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(offset.X, offset.Y, w, h), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rl.EndDrawing();
        _hasFrame = true;
    }

    /// <summary>Writes the last drawn 2:3 picture (3D and UI, without the letterbox) as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!_open || !_hasFrame)
        {
            return false;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // The picture stays in its render texture after presenting, so it can be read back at any time.
        var image = Rl.LoadImageFromTexture(_target.Texture);
        Rl.ImageFlipVertical(ref image);

        // Translucent draws leave alpha below one in the target; a screenshot is opaque.
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var ok = Rl.ExportImage(image, path);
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
            if (_target.Id != 0)
            {
                Rl.UnloadRenderTexture(_target);
                _target = default;
            }
        }

        Audio.Dispose();
        if (_open)
        {
            Rl.CloseWindow();
            _open = false;
        }
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }

        if (_target.Id != 0)
        {
            Rl.UnloadRenderTexture(_target);
        }

        _target = Rl.LoadRenderTexture(width, height);
        Rl.SetTextureFilter(_target.Texture, TextureFilter.Point);
        _hasFrame = false;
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
