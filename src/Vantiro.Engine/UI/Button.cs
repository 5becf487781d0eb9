namespace Vantiro.Engine;

/// <summary>
/// A pressable control; <see cref="onClick"/> runs when the pointer is pressed and released over it. A button
/// draws nothing itself: the images and texts on its object and below are its look. While held they are drawn
/// slightly darker and smaller; while <see cref="interactable"/> is false, greyed and translucent.
/// </summary>
/// <remarks>
/// A button that is not interactable still catches the pointer (nothing under it is pressed), but never clicks: a
/// press on it raises <see cref="onRefused"/> instead, so the game can say why nothing happens.
/// </remarks>
public sealed class Button : UIElement
{
    /// <summary>Whether presses click it.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Runs on each click (an exception from a listener is logged and the frame goes on).</summary>
    public event Action? onClick;

    /// <summary>Runs when the button is pressed while not interactable (an exception from a listener is logged and the frame goes on).</summary>
    public event Action? onRefused;

    /// <summary>Whether the pointer is holding it down now (for the pressed look).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button as a press and release over it would: nothing when not shown; <see cref="onRefused"/> when not interactable.</summary>
    public void Click()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        if (interactable)
        {
            onClick?.Invoke();
        }
        else
        {
            onRefused?.Invoke();
        }
    }

    public override void OnDisable() => IsPressed = false;
}
