using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// On a screen with buttons: the gamepad's A button presses the focused one, the first of <see cref="buttons"/>
/// that is shown and can be pressed (on the game-over screen: continue when offered, else restart).
/// </summary>
public sealed class GamepadConfirm : Behaviour
{
    public List<Button> buttons = [];

    public override void Update()
    {
        if (!Input.GetGamepadButtonDown(GamepadButton.A))
        {
            return;
        }

        foreach (var b in buttons)
        {
            if (b is { IsDestroyed: false, interactable: true, enabled: true } && b.gameObject.activeInHierarchy)
            {
                b.Click();
                return;
            }
        }
    }
}
