using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// A UI element. UI objects use their transform's local position in canvas units (the reference canvas is
/// 1080 × 1620, x right, y up, the origin at the parent's centre) and their local scale; rotation is ignored.
/// <see cref="size"/> is the element's rectangle around that point, before scaling.
/// </summary>
/// <remarks>
/// Elements are drawn in tree order under their <see cref="Canvas"/>: a parent before its children, earlier
/// siblings first, and several elements on one object in the order they were added. Later means on top, for
/// drawing and for the pointer alike.
/// </remarks>
public abstract class UIElement : Behaviour
{
    /// <summary>Width and height in canvas units.</summary>
    public Vector2 size { get; set; } = new(100f, 100f);

    /// <summary>The element's colour; images and texts are tinted with it, its alpha fades the element.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer can hit this element (a hit element hides what lies under it).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>
    /// Whether the element covers the whole window, past the canvas's column to the window's edges (a veil, a
    /// backdrop, the area a drag starts in), for drawing and for the pointer alike; <see cref="size"/> is then unused.
    /// </summary>
    public bool fillsWindow { get; set; }

    /// <summary>The element's centre in canvas units, measured from the centre of its canvas.</summary>
    public Vector2 GetCanvasCenter()
    {
        UITree.Locate(transform, out var centre, out _);
        return centre;
    }

    /// <summary>The product of the local scales from the canvas down to this element.</summary>
    public Vector2 GetCanvasScale()
    {
        UITree.Locate(transform, out _, out var scale);
        return scale;
    }

    /// <summary>Whether a point in canvas units lies inside the element's scaled rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        UITree.Locate(transform, out var centre, out var scale);
        return UITree.Contains(this, centre, scale, canvasPoint);
    }
}
