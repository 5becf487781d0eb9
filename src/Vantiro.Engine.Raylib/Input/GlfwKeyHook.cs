using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Sees every key event and the window's minimise event as the window library receives them, so every key
/// goes through one press queue: a tap shorter than a frame counts for the screenshot and fullscreen keys as
/// it does for the game's keys, and Alt+Enter is read from the event's own modifiers, not from whether Alt is
/// still down when the frame polls. F12 is kept from raylib, whose own screenshot key would write a second
/// picture and warn that it could not find it.
/// </summary>
/// <remarks>
/// Installed like <see cref="GlfwButtonHook"/>; where it cannot be, <see cref="DesktopInput"/> reads raylib's
/// queue of pressed keys as before. Callbacks arrive on the main thread during raylib's event poll.
/// </remarks>
internal static unsafe class GlfwKeyHook
{
    private const int Release = 0;
    private const int ModShift = 1;
    private const int ModAlt = 4;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, int, void> _raylibIconify;
    private static InputState? _target;
    private static WindowKeys _window;
    private static bool _minimised;

    public static bool Installed { get; private set; }

    /// <summary>Installs the callbacks on the open window; false when that cannot be done here.</summary>
    public static bool Install(InputState target)
    {
        _target = target;
        if (Installed)
        {
            return true;
        }

        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)RaylibInternals.Find("glfwSetKeyCallback");
        var setIconify = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, void>, delegate* unmanaged[Cdecl]<nint, int, void>>)RaylibInternals.Find("glfwSetWindowIconifyCallback");
        var window = (nint)Rl.GetWindowHandle();
        if (setKey == null || setIconify == null || window == 0)
        {
            return false;
        }

        _raylibKey = setKey(window, &OnKey);
        _raylibIconify = setIconify(window, &OnIconify);
        Installed = true;
        return true;
    }

    /// <summary>The window keys pressed since the last call.</summary>
    public static WindowKeys TakeWindowKeys()
    {
        var keys = _window;
        _window = WindowKeys.None;
        return keys;
    }

    /// <summary>Whether the window was minimised since the last call (even if it is back already).</summary>
    public static bool TakeMinimised()
    {
        var m = _minimised;
        _minimised = false;
        return m;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            var native = (KeyboardKey)key;
            var press = action != Release;
            var enter = native is KeyboardKey.Enter or KeyboardKey.KpEnter;
            if (native == KeyboardKey.F12)
            {
                if (action == 1)
                {
                    _window |= WindowKeys.Screenshot;
                    _target?.PressKey(KeyCode.F12);
                }

                return;
            }

            if (_raylibKey != null)
            {
                _raylibKey(window, key, scancode, action, mods);
            }

            if (_target is not { } input)
            {
                return;
            }

            if (native == KeyboardKey.F11 || (enter && (mods & ModAlt) != 0))
            {
                if (action == 1)
                {
                    _window |= WindowKeys.Fullscreen;
                }

                return;
            }

            if (native == KeyboardKey.Tab && (mods & ModShift) != 0 && action == 1)
            {
                input.PressKey(KeyCode.BackTab);
                return;
            }

            var code = DesktopInput.Map(native);
            if (action == 2)
            {
                // Auto-repeat is not a new press: a held arrow must not race through a menu.
                return;
            }

            if (code == KeyCode.None)
            {
                if (press && !DesktopInput.IsModifier(native))
                {
                    input.PressKey(KeyCode.None);
                }

                return;
            }

            input.SetKey(code, press);
        }
        catch (Exception)
        {
            // Never unwind into native code.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnIconify(nint window, int iconified)
    {
        if (_raylibIconify != null)
        {
            _raylibIconify(window, iconified);
        }

        if (iconified != 0)
        {
            _minimised = true;
        }
    }
}
