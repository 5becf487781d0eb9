using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Sees every mouse button press and release as the window library receives it. Raylib keeps only the state
/// after its last poll, so a press and a release inside one frame (a touchpad tap) would leave no trace; the
/// window library's own button callback sees both, in order. Its setter is found by name
/// (<see cref="RaylibInternals"/>); the callback
/// installed there passes each event on to raylib's and also writes it into the input state.
/// </summary>
/// <remarks>
/// Where the setter cannot be found (<see cref="RaylibInternals"/>), <see cref="Install"/> returns false and
/// buttons are polled as before. Callbacks arrive on the main thread during raylib's event poll.
/// </remarks>
internal static unsafe class GlfwButtonHook
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static InputState? _target;

    /// <summary>Whether events are written into the input state (off while code drives the pointer).</summary>
    public static bool Writing { get; set; } = true;

    public static bool Installed { get; private set; }

    /// <summary>Installs the callback on the open window; false when that cannot be done here.</summary>
    public static bool Install(InputState target)
    {
        _target = target;
        if (Installed)
        {
            return true;
        }

        var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)RaylibInternals.Find("glfwSetMouseButtonCallback");
        var window = (nint)Rl.GetWindowHandle();
        if (setter == null || window == 0)
        {
            return false;
        }

        _raylibCallback = setter(window, &OnButton);
        Installed = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_raylibCallback != null)
        {
            _raylibCallback(window, button, action, mods);
        }

        try
        {
            if (Writing && _target is { } input && (uint)button < 3)
            {
                // The position raylib holds now is where the pointer was at this event.
                input.SetPointer(Rl.GetMousePosition());
                input.SetButton(button, action != 0);
            }
        }
        catch (Exception)
        {
            // Never unwind into native code.
        }
    }
}
