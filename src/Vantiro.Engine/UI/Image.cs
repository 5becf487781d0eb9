namespace Vantiro.Engine;

/// <summary>A rectangle, optionally rounded, filled with a colour, or a named sprite drawn in it.</summary>
public sealed class Image : UIElement
{
    /// <summary>The picture; null draws the rounded rectangle in <see cref="UIElement.color"/>.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Corner radius in canvas units (capped at half the shorter side: a pill or a circle).</summary>
    public float cornerRadius { get; set; }

    /// <summary>Keeps a sprite's square shape, centred in the rectangle; false stretches it.</summary>
    public bool preserveAspect { get; set; } = true;

    /// <summary>A soft drop shadow under the shape, for cards and buttons over the 3D view.</summary>
    public bool dropShadow { get; set; }
}
