namespace Vantiro.Engine;

/// <summary>How a text sits across its rectangle; it is always centred vertically.</summary>
public enum TextAlignment
{
    /// <summary>Centred on the element.</summary>
    Center,

    /// <summary>Starting at the element's left edge.</summary>
    Left,

    /// <summary>Ending at the element's right edge.</summary>
    Right,
}
