using System.Numerics;

namespace Vantiro.Engine;

/// <summary>Keys the game reads. The back key of a phone arrives as <see cref="Escape"/>.</summary>
public enum KeyCode
{
    None,
    Escape,
    Space,
    Return,
    F12,
    Right,
    Plus,
    Minus,
}

/// <summary>The life of a touch.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen, in screen pixels (origin top left, y down).</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>
/// What the backend reports each frame: the pointer in screen pixels (origin top left, y down),
/// its three buttons held, the touches and the keys that went down.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _frameHeld = new bool[3];
    private readonly bool[] _prevHeld = new bool[3];
    private readonly List<Touch> _touches = [];
    private readonly HashSet<KeyCode> _keysDown = [];
    private readonly HashSet<KeyCode> _pendingKeys = [];
    private Vector2 _pointer;
    private Vector2 _prevPointer;
    private bool _hasPrevPointer;

    /// <summary>Sets the pointer's position for the coming frame.</summary>
    public void SetPointer(Vector2 position) => _pointer = position;

    /// <summary>Sets whether button 0, 1 or 2 is held for the coming frame.</summary>
    public void SetButton(int button, bool held) => _held[button] = held;

    /// <summary>Reports a key press for the coming frame.</summary>
    public void PressKey(KeyCode key)
    {
        lock (_pendingKeys)
        {
            _pendingKeys.Add(key);
        }
    }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches)
        {
            _touches.Add(t);
        }
    }

    internal Vector2 Pointer { get; private set; }

    internal Vector2 PointerDelta { get; private set; }

    internal bool Held(int b) => (uint)b < 3 && _frameHeld[b];

    internal bool Down(int b) => (uint)b < 3 && _frameHeld[b] && !_prevHeld[b];

    internal bool Up(int b) => (uint)b < 3 && !_frameHeld[b] && _prevHeld[b];

    internal IReadOnlyList<Touch> Touches => _touches;

    internal bool KeyDown(KeyCode k) => _keysDown.Contains(k);

    /// <summary>Copies what sources wrote for the coming frame, before it is sampled (recording).</summary>
    internal void CaptureRaw(RawInput raw)
    {
        raw.Pointer = _pointer;
        raw.Held = (_held[0] ? 1 : 0) | (_held[1] ? 2 : 0) | (_held[2] ? 4 : 0);
        raw.Keys.Clear();
        lock (_pendingKeys)
        {
            raw.Keys.AddRange(_pendingKeys);
        }

        raw.Keys.Sort();
        raw.Touches.Clear();
        raw.Touches.AddRange(_touches);
    }

    /// <summary>Puts recorded input in place of whatever the sources wrote for the coming frame (replaying).</summary>
    internal void ApplyRaw(RawInput raw)
    {
        _pointer = raw.Pointer;
        for (var b = 0; b < 3; b++)
        {
            _held[b] = (raw.Held & (1 << b)) != 0;
        }

        lock (_pendingKeys)
        {
            _pendingKeys.Clear();
            foreach (var k in raw.Keys)
            {
                _pendingKeys.Add(k);
            }
        }

        _touches.Clear();
        _touches.AddRange(raw.Touches);
    }

    /// <summary>Closes the frame's input: edges are measured against the last frame.</summary>
    /// <remarks>
    /// Buttons are sampled here, so a source that writes them during a frame (the autopilot, a test) takes
    /// effect from the next frame on, with its press and release edges intact.
    /// </remarks>
    internal void BeginFrame()
    {
        Array.Copy(_frameHeld, _prevHeld, 3);
        Array.Copy(_held, _frameHeld, 3);
        Pointer = _pointer;
        PointerDelta = _hasPrevPointer ? _pointer - _prevPointer : Vector2.Zero;
        _hasPrevPointer = true;
        _prevPointer = _pointer;
        _keysDown.Clear();
        lock (_pendingKeys)
        {
            foreach (var k in _pendingKeys)
            {
                _keysDown.Add(k);
            }

            _pendingKeys.Clear();
        }
    }
}

/// <summary>The frame's input, as game code reads it.</summary>
public static class Input
{
    /// <summary>Pointer-axis units per screen pixel ("Mouse X", "Mouse Y").</summary>
    public const float AxisUnitsPerPixel = 0.1f;

    internal static InputState State { get; set; } = new();

    /// <summary>Pointer position in screen pixels, origin top left, y down.</summary>
    public static Vector2 mousePosition => State.Pointer;

    public static bool GetMouseButtonDown(int button) => State.Down(button);

    public static bool GetMouseButton(int button) => State.Held(button);

    public static bool GetMouseButtonUp(int button) => State.Up(button);

    public static int touchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static bool GetKeyDown(KeyCode key) => State.KeyDown(key);

    /// <summary>"Mouse X": the pointer's horizontal movement this frame in axis units; "Mouse Y" upwards.</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => State.PointerDelta.X * AxisUnitsPerPixel,
        "Mouse Y" => -State.PointerDelta.Y * AxisUnitsPerPixel,
        _ => 0f,
    };
}
