using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.UI;

/// <summary>
/// A headless host whose screen is <c>width × height</c> pixels, a canvas built by the test, and a pointer
/// to move, press and release (each a frame).
/// </summary>
internal sealed class UiFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantiro-ui-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public UiFixture(Action<Transform> build, int width = 1080, int height = 1620)
    {
        _host = new EngineHost(new HeadlessPlatform(1.0 / 120.0, width, height), new EngineOptions { DataDirectory = _dir, Seed = 1, WriteLogFile = false });
        Debug.ConsoleEnabled = false;
        SceneManager.RegisterScene("UI", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            build(canvas.transform);
        });
        _host.LoadFirstScene("UI");
        _host.RunFrame();
    }

    /// <summary>Canvas units to screen pixels on this fixture's screen.</summary>
    public static Vector2 Screen(float canvasX, float canvasY) => EventSystem.CanvasToScreen(new Vector2(canvasX, canvasY));

    public void Move(Vector2 screen)
    {
        _host.InputState.SetPointer(screen);
        _host.RunFrame();
    }

    public void Press(Vector2 screen)
    {
        _host.InputState.SetPointer(screen);
        _host.InputState.SetButton(0, true);
        _host.RunFrame();
    }

    public void Release(Vector2 screen)
    {
        _host.InputState.SetPointer(screen);
        _host.InputState.SetButton(0, false);
        _host.RunFrame();
    }

    /// <summary>Writes button changes at points, in order, all between two frames, then runs one frame.</summary>
    public void WithinOneFrame(params (Vector2 At, bool Held)[] changes)
    {
        foreach (var (at, held) in changes)
        {
            _host.InputState.SetPointer(at);
            _host.InputState.SetButton(0, held);
        }

        _host.RunFrame();
    }

    /// <summary>Taps a key (pressed and released before the next frame), then runs one frame.</summary>
    public void Key(KeyCode key)
    {
        _host.InputState.PressKey(key);
        _host.RunFrame();
    }

    /// <summary>Taps a gamepad button, then runs one frame.</summary>
    public void Pad(GamepadButton button)
    {
        _host.InputState.PressGamepadButton(button);
        _host.RunFrame();
    }

    public void Click(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    public void Dispose()
    {
        _host.Dispose();
        Debug.ConsoleEnabled = true;
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A UI object with a rectangle element at (x, y) of size (w, h).</summary>
    public static GameObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0f);
        go.AddComponent<Image>().size = new Vector2(w, h);
        return go;
    }

    /// <summary>A button at (x, y) of size (w, h) that counts its clicks into <paramref name="clicks"/> under its name.</summary>
    public static Button Button(string name, Transform parent, float x, float y, float w, float h, List<string> clicks)
    {
        var go = Box(name, parent, x, y, w, h);
        var b = go.AddComponent<Button>();
        b.size = new Vector2(w, h);
        b.onClick += () => clicks.Add(name);
        return b;
    }
}

/// <summary>Records the drag events it gets, as "begin (x,y) d=(dx,dy)" texts.</summary>
internal sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = [];

    public PointerEventData? Last { get; private set; }

    public void OnBeginDrag(PointerEventData eventData) => Record("begin", eventData);

    public void OnDrag(PointerEventData eventData) => Record("drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Record("end", eventData);

    private void Record(string kind, PointerEventData e)
    {
        Last = e;
        Events.Add(FormattableString.Invariant($"{kind} d=({e.delta.X:0},{e.delta.Y:0})"));
    }
}
