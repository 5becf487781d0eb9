using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// A UI element. UI objects use their transform's local position in canvas units (the reference canvas is
/// 1080 × 1620, x right, y up, the origin at the parent's centre); <see cref="size"/> is the element's
/// rectangle around that point. The canvas is scaled into the window. (First version: the UI work
/// completes drawing and events.)
/// </summary>
public abstract class UIElement : Behaviour
{
    /// <summary>Width and height in canvas units.</summary>
    public Vector2 size { get; set; } = new(100f, 100f);

    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer can hit this element.</summary>
    public bool raycastTarget { get; set; } = true;
}

/// <summary>A rectangle, optionally rounded, filled with a colour or a named sprite.</summary>
public sealed class Image : UIElement
{
    public Sprite? sprite { get; set; }

    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius { get; set; }
}

/// <summary>How a text sits in its rectangle.</summary>
public enum TextAlignment
{
    Center,
    Left,
    Right,
}

/// <summary>
/// Rich text: "&lt;sprite=0&gt;" draws the element's first inline sprite, "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" colours a run.
/// </summary>
public sealed class UIText : UIElement
{
    public string text { get; set; } = string.Empty;

    public float fontSize { get; set; } = 64f;

    public TextAlignment alignment { get; set; } = TextAlignment.Center;

    /// <summary>Images the text's sprite tags refer to, by index.</summary>
    public List<Sprite> inlineSprites { get; } = [];

    public UIText() => raycastTarget = false;
}

/// <summary>A bar showing a value from 0 to 1.</summary>
public sealed class Slider : UIElement
{
    private float _value;

    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, 0f, 1f);
    }

    public Color fillColor { get; set; } = Color.white;
}

/// <summary>A pressable control; <see cref="onClick"/> runs when it is pressed and released over it.</summary>
public sealed class Button : UIElement
{
    public bool interactable { get; set; } = true;

    public event Action? onClick;

    /// <summary>Whether the pointer is holding it down now (for the pressed look).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Presses the button as a click would (tests and the autopilot's pointer end here).</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled)
        {
            onClick?.Invoke();
        }
    }
}

/// <summary>The root of the UI: its object's children are drawn over the 3D view, later siblings on top.</summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1080f, 1620f);
}

/// <summary>The pointer during a drag, in screen pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Delivers pointer presses, clicks and drags to the UI element under the pointer. (Placeholder.)</summary>
public static class EventSystem
{
    internal static void Process()
    {
    }

    internal static void Reset()
    {
    }
}
