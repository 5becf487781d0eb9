using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Small builders for the screens' layout: the colours, type sizes and element makers the panels share, so
/// every screen speaks the same visual language (bold white type with soft shadows, rounded buttons with
/// white icons and a drop shadow, translucent dark cards).
/// </summary>
internal static class ScreensKit
{
    public static readonly Color Card = new(0.05f, 0.07f, 0.16f, 0.42f);

    // Denser than Card: a result is read over a busy tower, and coloured titles need a dark ground.
    public static readonly Color ResultCard = new(0.05f, 0.07f, 0.16f, 0.62f);
    public static readonly Color Veil = new(0.03f, 0.04f, 0.10f, 0.72f);
    public static readonly Color Slate = new(0.20f, 0.25f, 0.40f, 0.92f);
    public static readonly Color Sky = new(0.16f, 0.62f, 0.96f);
    public static readonly Color Amber = new(0.99f, 0.66f, 0.16f);
    public static readonly Color Pink = new(0.94f, 0.33f, 0.54f);
    public static readonly Color Violet = new(0.56f, 0.38f, 0.96f);
    public static readonly Color Orange = new(1.00f, 0.50f, 0.20f);
    public static readonly Color Green = new(0.18f, 0.78f, 0.42f);
    public static readonly Color Gold = new(1.00f, 0.80f, 0.24f);
    public static readonly Color SoftWhite = new(1f, 1f, 1f, 0.86f);
    public static readonly Color Coral = new(1.00f, 0.55f, 0.50f);
    public static readonly Color Ink = new(0.04f, 0.07f, 0.20f, 0.5f);

    /// <summary>An empty UI object under <paramref name="parent"/> at (x, y) canvas units.</summary>
    public static GameObject Node(string name, Transform parent, float x = 0f, float y = 0f, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0f);
        if (!active)
        {
            go.SetActive(false);
        }

        return go;
    }

    /// <summary>A rounded rectangle that does not catch the pointer (drags pass to the tower).</summary>
    public static Image Panel(GameObject on, float w, float h, Color color, float radius, bool shadow = false)
    {
        var img = on.AddComponent<Image>();
        img.size = new Vector2(w, h);
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = false;
        img.dropShadow = shadow;
        return img;
    }

    /// <summary>A sprite image that does not catch the pointer.</summary>
    public static Image Icon(GameObject on, Sprite sprite, float size, Color? tint = null)
    {
        var img = on.AddComponent<Image>();
        img.size = new Vector2(size, size);
        img.sprite = sprite;
        img.color = tint ?? Color.white;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A label.</summary>
    public static UIText Label(GameObject on, string text, float fontSize, float width, Color? color = null, TextAlignment align = TextAlignment.Center)
    {
        var t = on.AddComponent<UIText>();
        t.text = text;
        t.fontSize = fontSize;
        t.size = new Vector2(width, fontSize * 1.3f);
        t.color = color ?? Color.white;
        t.alignment = align;

        // A thin dark stroke and a soft shadow keep white type readable on white platforms and bright sky.
        t.outlineWidth = MathF.Max(2.5f, fontSize * 0.045f);
        t.outlineColor = Ink;
        t.shadowColor = new Color(0.02f, 0.04f, 0.12f, 0.4f);
        return t;
    }

    /// <summary>
    /// A firmer stroke for type that stands straight on the 3D view (scores, prompts, floating texts): the
    /// tower and its rings may be white, and white type there needs a real edge to be read.
    /// </summary>
    public static UIText OverView(UIText t)
    {
        t.outlineWidth = MathF.Max(5f, t.fontSize * 0.05f);
        t.outlineColor = Ink with { a = 0.85f };
        return t;
    }

    /// <summary>A label on a child object of its own.</summary>
    public static UIText LabelAt(string name, Transform parent, float x, float y, string text, float fontSize, float width, Color? color = null, TextAlignment align = TextAlignment.Center)
        => Label(Node(name, parent, x, y), text, fontSize, width, color, align);

    /// <summary>
    /// A round button: a coloured disc with a drop shadow and a white icon (if any) on the child "Icon". The button
    /// object itself catches the pointer.
    /// </summary>
    public static Button RoundButton(string name, Transform parent, float x, float y, float diameter, Color color, Sprite? icon, Action onClick, bool active = true)
    {
        var go = Node(name, parent, x, y, active);
        Panel(go, diameter, diameter, color, diameter * 0.5f, shadow: true);
        var ring = Node("Ring", go.transform);
        Panel(ring, diameter - 10f, diameter - 10f, new Color(1f, 1f, 1f, 0.16f), diameter * 0.5f);
        var face = Node("Face", go.transform);
        Panel(face, diameter - 20f, diameter - 20f, color, diameter * 0.5f);
        if (icon is not null)
        {
            Icon(Node("Icon", go.transform), icon, diameter * 0.56f);
        }

        return AddButton(go, diameter, diameter, onClick);
    }

    /// <summary>A pill button with an icon on the left and a caption.</summary>
    public static Button PillButton(string name, Transform parent, float x, float y, float w, float h, Color color, Sprite? icon, string caption, float fontSize, Action onClick, bool active = true)
    {
        var go = Node(name, parent, x, y, active);
        Panel(go, w, h, color, h * 0.5f, shadow: true);
        var shine = Node("Shine", go.transform, 0f, h * 0.18f);
        Panel(shine, w - 28f, h * 0.42f, new Color(1f, 1f, 1f, 0.14f), h * 0.21f);
        if (icon is not null)
        {
            var iconSize = h * 0.56f;
            var captionWidth = caption.Length * fontSize * 0.66f;
            var group = iconSize + 22f + captionWidth;
            Icon(Node("Icon", go.transform, (-group * 0.5f) + (iconSize * 0.5f), 0f), icon, iconSize);

            // The caption starts beside the icon and its box ends before the pill's rounded end, so large text
            // grows away from the icon and no further than the pill.
            var start = (-group * 0.5f) + iconSize + 22f;
            var box = (w * 0.5f) - (h * 0.25f) - start;
            LabelAt("Caption", go.transform, start + (box * 0.5f), 0f, caption, fontSize, box, align: TextAlignment.Left);
        }
        else
        {
            // Clear of the rounded ends, so large text never reaches the pill's edge.
            LabelAt("Caption", go.transform, 0f, 0f, caption, fontSize, w - h);
        }

        return AddButton(go, w, h, onClick);
    }

    /// <summary>A caption on a dark translucent pill, for small type over the 3D view.</summary>
    public static UIText CaptionPill(string name, Transform parent, float x, float y, string text, float fontSize, float width, Color? color = null)
    {
        var go = Node(name, parent, x, y);
        Panel(go, width, fontSize * 1.9f, Card, fontSize * 0.95f);

        // The text's box ends before the rounded ends, so large text leaves the pill a margin.
        return LabelAt("Text", go.transform, 0f, 0f, text, fontSize, width - (fontSize * 1.9f), color);
    }

    /// <summary>A circle with a number in it, for the level bar's ends.</summary>
    public static UIText LevelBadge(string name, Transform parent, float x, float y, float diameter, Color fill, Color textColor)
    {
        var go = Node(name, parent, x, y);
        Panel(go, diameter + 12f, diameter + 12f, Color.white, diameter, shadow: true);
        Panel(Node("Fill", go.transform), diameter, diameter, fill, diameter);
        return LabelAt("Number", go.transform, 0f, 0f, "1", diameter * 0.5f, diameter, textColor);
    }

    private static Button AddButton(GameObject go, float w, float h, Action onClick)
    {
        var b = go.AddComponent<Button>();
        b.size = new Vector2(w, h);
        b.onClick += onClick;
        return b;
    }
}
