using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The back key: Escape, or the gamepad's B button.</summary>
public static class BackInput
{
    public static bool Pressed => Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.B);
}
