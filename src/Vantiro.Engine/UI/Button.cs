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

    /// <summary>
    /// Above 0: the button a press of Enter, Space or the pad's A presses on its screen when nothing is focused
    /// (the highest wins); see <see cref="UIFocus"/>.
    /// </summary>
    public int focusPriority { get; set; }

    /// <summary>Runs with −1 or +1 when Left or Right is pressed while it has the focus (a slider's steps).</summary>
    public event Action<int>? onAdjust;

    /// <summary>Whether Left and Right step its value while focused, instead of moving the focus.</summary>
    public bool adjustable => onAdjust is not null;

    /// <summary>Steps the button's value as Left (−1) or Right (+1) would while focused.</summary>
    public void Adjust(int step)
    {
        if (interactable && isActiveAndEnabled)
        {
            onAdjust?.Invoke(step);
        }
    }

    /// <summary>Runs when the button is pressed while not interactable (an exception from a listener is logged and the frame goes on).</summary>
    public event Action? onRefused;

    /// <summary>Whether a press says why it does nothing (<see cref="onRefused"/> has a listener): such a greyed button still takes the focus.</summary>
    public bool explainsRefusal => onRefused is not null;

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
