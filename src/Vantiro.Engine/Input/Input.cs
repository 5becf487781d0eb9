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
    LeftArrow,
    RightArrow,
    A,
    D,
    P,
    Plus,
    Minus,

    // Added later: a recording keeps each key's bit, so new keys only ever go at the end.
    UpArrow,
    DownArrow,
    Tab,

    /// <summary>Tab with Shift held.</summary>
    BackTab,
    B,
    C,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Alpha0,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Alpha5,
    Alpha6,
    Alpha7,
    Alpha8,
    Alpha9,
}

/// <summary>Gamepad buttons the game reads (positions of a common layout: A is the bottom face button).</summary>
public enum GamepadButton
{
    A,
    B,
    DPadLeft,
    DPadRight,
    Start,
    DPadUp,
    DPadDown,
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

/// <summary>One pointer button over one frame: held at its end, and every press and release since the frame before.</summary>
public readonly record struct ButtonFrame(bool Held, int Presses, int Releases, Vector2 PressPosition, Vector2 ReleasePosition);

/// <summary>
/// Everything a player did between two frames, as plain values: where the pointer ended and how far it moved
/// since the last frame, each button's presses and releases, the keys and the gamepad. A frame is played from
/// this one value alone, so a recording of them plays a session back.
/// </summary>
public readonly record struct InputSnapshot(
    Vector2 Pointer,
    Vector2 PointerDelta,
    ButtonFrame Button0,
    ButtonFrame Button1,
    ButtonFrame Button2,
    ulong KeysHeld,
    ulong KeysPressed,
    Vector2 Stick,
    uint PadHeld,
    uint PadPressed)
{
    public ButtonFrame Button(int b) => b switch
    {
        0 => Button0,
        1 => Button1,
        2 => Button2,
        _ => default,
    };

    public static ulong KeyBit(KeyCode k) => 1UL << (int)k;

    public static uint PadBit(GamepadButton b) => 1U << (int)b;
}

/// <summary>
/// Where input sources write (the backend, the autopilot, tests) and where the frame loop closes one
/// <see cref="InputSnapshot"/> a frame. Sources write whenever they like; the frame sees what they wrote
/// since the frame before, every press and release counted, so nothing done between two frames is lost.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[3];
    private readonly int[] _presses = new int[3];
    private readonly int[] _releases = new int[3];
    private readonly Vector2[] _pressAt = new Vector2[3];
    private readonly Vector2[] _releaseAt = new Vector2[3];
    private readonly int[] _pressFrame = [-1, -1, -1];
    private readonly List<Touch> _touches = [];
    private readonly Lock _keyLock = new();
    private ulong _keysHeld;
    private ulong _keysPressed;
    private uint _padHeld;
    private uint _padPressed;
    private Vector2 _stick;
    private Vector2 _pointer;
    private Vector2 _prevPointer;
    private bool _hasPrevPointer;

    /// <summary>The closed input of the current frame.</summary>
    public InputSnapshot Current { get; private set; }

    /// <summary>Moves the pointer (screen pixels) for the coming frame.</summary>
    public void SetPointer(Vector2 position) => _pointer = position;

    /// <summary>
    /// Sets whether button 0, 1 or 2 is held. A change is counted as a press or a release at the pointer's
    /// position, so a press and a release written between two frames still make a click.
    /// </summary>
    public void SetButton(int button, bool held)
    {
        if (_held[button] == held)
        {
            return;
        }

        _held[button] = held;
        if (held)
        {
            _presses[button]++;
            _pressAt[button] = _pointer;
        }
        else
        {
            _releases[button]++;
            _releaseAt[button] = _pointer;
        }
    }

    /// <summary>Reports a key press for the coming frame (any thread).</summary>
    public void PressKey(KeyCode key)
    {
        lock (_keyLock)
        {
            _keysPressed |= InputSnapshot.KeyBit(key);
        }
    }

    /// <summary>Sets whether a key is held; going down counts as a press.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        var bit = InputSnapshot.KeyBit(key);
        lock (_keyLock)
        {
            if (held && (_keysHeld & bit) == 0)
            {
                _keysPressed |= bit;
            }

            _keysHeld = held ? _keysHeld | bit : _keysHeld & ~bit;
        }
    }

    /// <summary>Sets the gamepad's left stick (each axis −1 to 1, y down) and its held buttons; a button going down counts as a press.</summary>
    public void SetGamepad(Vector2 stick, uint heldButtons)
    {
        _stick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);
        _padPressed |= heldButtons & ~_padHeld;
        _padHeld = heldButtons;
    }

    /// <summary>Reports a gamepad button press shorter than a frame.</summary>
    public void PressGamepadButton(GamepadButton button) => _padPressed |= InputSnapshot.PadBit(button);

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches)
        {
            _touches.Add(t);
        }
    }

    internal IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The frame in which button <paramref name="b"/> last went down; −1 before any.</summary>
    internal int PressFrame(int b) => (uint)b < 3 ? _pressFrame[b] : -1;

    /// <summary>Copies what sources wrote for the coming frame, before it is closed (recording).</summary>
    internal void CaptureRaw(RawInput raw)
    {
        raw.Pointer = _pointer;
        raw.Held = (_held[0] ? 1 : 0) | (_held[1] ? 2 : 0) | (_held[2] ? 4 : 0);
        Array.Copy(_presses, raw.Presses, 3);
        Array.Copy(_releases, raw.Releases, 3);
        Array.Copy(_pressAt, raw.PressAt, 3);
        Array.Copy(_releaseAt, raw.ReleaseAt, 3);
        lock (_keyLock)
        {
            raw.KeysHeld = _keysHeld;
            raw.KeysPressed = _keysPressed;
        }

        raw.Stick = _stick;
        raw.PadHeld = _padHeld;
        raw.PadPressed = _padPressed;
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

        Array.Copy(raw.Presses, _presses, 3);
        Array.Copy(raw.Releases, _releases, 3);
        Array.Copy(raw.PressAt, _pressAt, 3);
        Array.Copy(raw.ReleaseAt, _releaseAt, 3);
        lock (_keyLock)
        {
            _keysHeld = raw.KeysHeld;
            _keysPressed = raw.KeysPressed;
        }

        _stick = raw.Stick;
        _padHeld = raw.PadHeld;
        _padPressed = raw.PadPressed;
        _touches.Clear();
        _touches.AddRange(raw.Touches);
    }

    /// <summary>
    /// Closes the frame's input into <see cref="Current"/> and starts collecting the next. Edges written by a
    /// source during a frame (the autopilot, a test) therefore take effect from the next frame on.
    /// </summary>
    public void BeginFrame()
    {
        ulong keysHeld, keysPressed;
        lock (_keyLock)
        {
            keysHeld = _keysHeld;
            keysPressed = _keysPressed;
            _keysPressed = 0;
        }

        var delta = _hasPrevPointer ? _pointer - _prevPointer : Vector2.Zero;
        _hasPrevPointer = true;
        _prevPointer = _pointer;
        Current = new InputSnapshot(
            _pointer,
            delta,
            CloseButton(0),
            CloseButton(1),
            CloseButton(2),
            keysHeld,
            keysPressed,
            _stick,
            _padHeld,
            _padPressed);
        _padPressed = 0;
    }

    private ButtonFrame CloseButton(int b)
    {
        var frame = new ButtonFrame(_held[b], _presses[b], _releases[b], _pressAt[b], _releaseAt[b]);
        if (_presses[b] > 0)
        {
            _pressFrame[b] = Time.frameCount;
        }

        _presses[b] = 0;
        _releases[b] = 0;
        return frame;
    }
}

/// <summary>The frame's input, as game code reads it.</summary>
public static class Input
{
    /// <summary>Pointer-axis units per screen pixel ("Mouse X", "Mouse Y").</summary>
    public const float AxisUnitsPerPixel = 0.1f;

    internal static InputState State { get; set; } = new();

    private static InputSnapshot Frame => State.Current;

    /// <summary>Pointer position in screen pixels, origin top left, y down.</summary>
    public static Vector2 mousePosition => Frame.Pointer;

    /// <summary>How far the pointer moved since the last frame, in screen pixels (every report in between added up).</summary>
    public static Vector2 mousePositionDelta => Frame.PointerDelta;

    /// <summary>Button <paramref name="button"/> went down at least once since the last frame.</summary>
    public static bool GetMouseButtonDown(int button) => Frame.Button(button).Presses > 0;

    /// <summary>Button <paramref name="button"/> is held at this frame.</summary>
    public static bool GetMouseButton(int button) => Frame.Button(button).Held;

    /// <summary>Button <paramref name="button"/> came up at least once since the last frame.</summary>
    public static bool GetMouseButtonUp(int button) => Frame.Button(button).Releases > 0;

    /// <summary>Where button <paramref name="button"/> last went down, in screen pixels.</summary>
    public static Vector2 GetMouseButtonDownPosition(int button) => Frame.Button(button).PressPosition;

    /// <summary>Where button <paramref name="button"/> last came up, in screen pixels.</summary>
    public static Vector2 GetMouseButtonUpPosition(int button) => Frame.Button(button).ReleasePosition;

    /// <summary>The frame in which button <paramref name="button"/> last went down; −1 before any press.</summary>
    public static int GetMouseButtonDownFrame(int button) => State.PressFrame(button);

    public static int touchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    /// <summary>The key went down at least once since the last frame.</summary>
    public static bool GetKeyDown(KeyCode key) => (Frame.KeysPressed & InputSnapshot.KeyBit(key)) != 0;

    /// <summary>The key is held at this frame.</summary>
    public static bool GetKey(KeyCode key) => (Frame.KeysHeld & InputSnapshot.KeyBit(key)) != 0;

    /// <summary>The gamepad's left stick, each axis −1 to 1, x to the right, y down.</summary>
    public static Vector2 gamepadStick => Frame.Stick;

    public static bool GetGamepadButton(GamepadButton button) => (Frame.PadHeld & InputSnapshot.PadBit(button)) != 0;

    public static bool GetGamepadButtonDown(GamepadButton button) => (Frame.PadPressed & InputSnapshot.PadBit(button)) != 0;

    /// <summary>"Mouse X": the pointer's horizontal movement this frame in axis units; "Mouse Y" upwards.</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => Frame.PointerDelta.X * AxisUnitsPerPixel,
        "Mouse Y" => -Frame.PointerDelta.Y * AxisUnitsPerPixel,
        _ => 0f,
    };
}
