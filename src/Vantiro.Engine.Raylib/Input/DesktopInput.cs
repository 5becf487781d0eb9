using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse and first gamepad into the input state once a frame. Mouse buttons
/// arrive event by event through <see cref="GlfwButtonHook"/> where it can be installed; key presses come from
/// raylib's queue of keys pressed since the last poll, so a tap shorter than a frame still counts.
/// </summary>
internal static class DesktopInput
{
    private static readonly (KeyboardKey Native, KeyCode Key)[] Held =
    [
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.A, KeyCode.A),
        (KeyboardKey.D, KeyCode.D),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.P, KeyCode.P),
    ];

    private static readonly (Raylib_cs.GamepadButton Native, Engine.GamepadButton Button)[] PadButtons =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, Engine.GamepadButton.A),
        (Raylib_cs.GamepadButton.RightFaceRight, Engine.GamepadButton.B),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Engine.GamepadButton.DPadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Engine.GamepadButton.DPadRight),
        (Raylib_cs.GamepadButton.MiddleRight, Engine.GamepadButton.Start),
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
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt or KeyboardKey.LeftShift or KeyboardKey.RightShift
                    or KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper or KeyboardKey.RightSuper:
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

        PollGamepad(input);
        return window;
    }

    private static KeyCode Map(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Return,
        KeyboardKey.Left => KeyCode.LeftArrow,
        KeyboardKey.Right => KeyCode.RightArrow,
        KeyboardKey.A => KeyCode.A,
        KeyboardKey.D => KeyCode.D,
        KeyboardKey.P => KeyCode.P,
        KeyboardKey.Equal or KeyboardKey.KpAdd => KeyCode.Plus,
        KeyboardKey.Minus or KeyboardKey.KpSubtract => KeyCode.Minus,

        // Any other key still counts as a key (to resume from the pause card).
        _ => KeyCode.None,
    };

    private static void PollGamepad(InputState input)
    {
        if (!Rl.IsGamepadAvailable(0))
        {
            input.SetGamepad(Vector2.Zero, 0);
            return;
        }

        uint held = 0;
        foreach (var (native, button) in PadButtons)
        {
            if (Rl.IsGamepadButtonDown(0, native))
            {
                held |= InputSnapshot.PadBit(button);
            }
            else if (Rl.IsGamepadButtonPressed(0, native))
            {
                input.PressGamepadButton(button);
            }
        }

        var stick = new Vector2(Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        input.SetGamepad(stick, held);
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
