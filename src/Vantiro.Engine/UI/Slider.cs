namespace Vantiro.Engine;

/// <summary>
/// A horizontal bar showing a value from 0 to 1: the background in <see cref="UIElement.color"/>, the filled
/// part from the left in <see cref="fillColor"/>. Not a raycast target unless set.
/// </summary>
public sealed class Slider : UIElement
{
    private float _value;

    public Slider() => raycastTarget = false;

    /// <summary>The value, kept within 0 to 1 (NaN reads as 0).</summary>
    public float value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The colour of the filled part.</summary>
    public Color fillColor { get; set; } = Color.white;

    /// <summary>Corner radius of the bar; a negative value rounds the ends fully.</summary>
    public float cornerRadius { get; set; } = -1f;

    /// <summary>Inset of the fill inside the background, in canvas units.</summary>
    public float fillInset { get; set; }
}
