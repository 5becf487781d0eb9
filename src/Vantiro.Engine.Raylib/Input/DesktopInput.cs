using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse and gamepads into the input state once a frame. Mouse buttons and keys
/// arrive event by event through <see cref="GlfwButtonHook"/> and <see cref="GlfwKeyHook"/> where they can be
/// installed; otherwise key presses come from raylib's queue of keys pressed since the last poll.
/// </summary>
internal static class DesktopInput
{
    private static readonly (KeyboardKey Native, KeyCode Key)[] Held =
    [
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Space, KeyCode.Space),
    ];

    private static readonly (Raylib_cs.GamepadButton Native, Engine.GamepadButton Button)[] PadButtons =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, Engine.GamepadButton.A),
        (Raylib_cs.GamepadButton.RightFaceRight, Engine.GamepadButton.B),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Engine.GamepadButton.DPadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Engine.GamepadButton.DPadRight),
        (Raylib_cs.GamepadButton.MiddleRight, Engine.GamepadButton.Start),
        (Raylib_cs.GamepadButton.LeftFaceUp, Engine.GamepadButton.DPadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Engine.GamepadButton.DPadDown),
    ];

    /// <summary>Fills <paramref name="input"/>; returns the window keys pressed since the last frame.</summary>
    public static WindowKeys Poll(InputState input, bool pointerByCode)
    {
        if (!pointerByCode)
        {
            input.SetPointer(Rl.GetMousePosition());

            // With the hook these change nothing (it has written every edge already); without it they are the poll.
            input.SetButton(0, Rl.IsMouseButtonDown(MouseButton.Left));
            input.SetButton(1, Rl.IsMouseButtonDown(MouseButton.Right));
            input.SetButton(2, Rl.IsMouseButtonDown(MouseButton.Middle));
        }

        WindowKeys window;
        if (GlfwKeyHook.Installed)
        {
            // Every key event has been written already, each tap counted.
            window = GlfwKeyHook.TakeWindowKeys();
        }
        else
        {
            window = PollKeys(input);
        }

        PollGamepad(input);
        return window;
    }

    // Without the key hook: raylib's queue of keys pressed since the last poll, then the held keys.
    private static WindowKeys PollKeys(InputState input)
    {
        var window = WindowKeys.None;
        var alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        for (var k = (KeyboardKey)Rl.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Rl.GetKeyPressed())
        {
            switch (k)
            {
                case KeyboardKey.F11:
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                    window |= WindowKeys.Fullscreen;
                    break;
                case KeyboardKey.F12:
                    window |= WindowKeys.Screenshot;
                    input.PressKey(KeyCode.F12);
                    break;
                case var m when IsModifier(m):
                    break;
                case KeyboardKey.Tab when Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift):
                    input.PressKey(KeyCode.BackTab);
                    break;
                default:
                    input.PressKey(Map(k));
                    break;
            }
        }

        foreach (var (native, key) in Held)
        {
            input.SetKey(key, Rl.IsKeyDown(native));
        }

        // Letters and digits can be bound to turning, so they are held keys too.
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            input.SetKey(Map(k), Rl.IsKeyDown(k));
        }

        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++)
        {
            input.SetKey(Map(k), Rl.IsKeyDown(k));
        }

        return window;
    }

    public static bool IsModifier(KeyboardKey k) => k is KeyboardKey.LeftAlt or KeyboardKey.RightAlt or KeyboardKey.LeftShift
        or KeyboardKey.RightShift or KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper or KeyboardKey.RightSuper;

    /// <summary>The game's key for a native key; <see cref="KeyCode.None"/> for keys the game has no name for.</summary>
    public static KeyCode Map(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Letter((char)('A' + (k - KeyboardKey.A))),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => KeyCode.Alpha0 + (k - KeyboardKey.Zero),
        KeyboardKey.Up => KeyCode.UpArrow,
        KeyboardKey.Down => KeyCode.DownArrow,
        KeyboardKey.Tab => KeyCode.Tab,
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Return,
        KeyboardKey.Left => KeyCode.LeftArrow,
        KeyboardKey.Right => KeyCode.RightArrow,
        KeyboardKey.Equal or KeyboardKey.KpAdd => KeyCode.Plus,
        KeyboardKey.Minus or KeyboardKey.KpSubtract => KeyCode.Minus,

        // Any other key still counts as a key (to resume from the pause card).
        _ => KeyCode.None,
    };

    private static readonly KeyCode[] Letters = [.. Enumerable.Range('A', 26).Select(static c => Enum.Parse<KeyCode>(((char)c).ToString()))];

    private static KeyCode Letter(char c) => Letters[c - 'A'];

    // Pads come and go while playing; every slot is asked each frame, and their buttons count together.
    private const int PadSlots = 4;

    private static void PollGamepad(InputState input)
    {
        uint held = 0;
        var stick = Vector2.Zero;
        for (var pad = 0; pad < PadSlots; pad++)
        {
            if (!Rl.IsGamepadAvailable(pad))
            {
                continue;
            }

            foreach (var (native, button) in PadButtons)
            {
                if (Rl.IsGamepadButtonDown(pad, native))
                {
                    held |= InputSnapshot.PadBit(button);
                }
                else if (Rl.IsGamepadButtonPressed(pad, native))
                {
                    input.PressGamepadButton(button);
                }
            }

            var s = new Vector2(Rl.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Rl.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (s.LengthSquared() > stick.LengthSquared())
            {
                stick = s;
            }
        }

        input.SetGamepad(stick, held);
    }

    /// <summary>Takes pad mappings from <c>SDL_GAMECONTROLLERCONFIG</c> (one mapping a line), as other games on the machine do.</summary>
    public static void LoadPadMappings()
    {
        var mappings = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
        if (string.IsNullOrWhiteSpace(mappings))
        {
            return;
        }

        var ok = Rl.SetGamepadMappings(mappings) > 0;
        var count = mappings.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Length;
        Debug.Log(ok ? $"Gamepad: {count} mapping(s) from SDL_GAMECONTROLLERCONFIG." : "Gamepad: SDL_GAMECONTROLLERCONFIG holds no mapping the window library accepts.");
    }
}

/// <summary>Keys the window itself answers: fullscreen (F11, Alt+Enter) and the screenshot key (F12).</summary>
[Flags]
internal enum WindowKeys
{
    None = 0,
    Fullscreen = 1,
    Screenshot = 2,
}
