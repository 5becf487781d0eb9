using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// Builds the screens the services draw over the game: each on a canvas of its own above the game's, kept
/// across scene loads, in a light look of their own (dark type on pale cards) so they read as the system's,
/// not the game's.
/// </summary>
internal static class OverlayKit
{
    /// <summary>The service screens; above the game's canvas.</summary>
    public const int ScreenOrder = 100;

    /// <summary>Dialogs; above the service screens.</summary>
    public const int DialogOrder = 200;

    /// <summary>A full-screen rewarded video; above dialogs.</summary>
    public const int VideoOrder = 500;

    /// <summary>Toasts; above everything.</summary>
    public const int ToastOrder = 1000;

    public static readonly Color Sheet = new(0.97f, 0.97f, 0.98f, 1f);
    public static readonly Color Row = new(0.91f, 0.92f, 0.95f, 1f);
    public static readonly Color Ink = new(0.12f, 0.14f, 0.20f, 1f);
    public static readonly Color Muted = new(0.42f, 0.45f, 0.52f, 1f);
    public static readonly Color Accent = new(0.10f, 0.45f, 0.91f, 1f);
    public static readonly Color Done = new(0.13f, 0.62f, 0.32f, 1f);
    public static readonly Color Gold = new(0.98f, 0.72f, 0.10f, 1f);
    public static readonly Color Locked = new(0.72f, 0.74f, 0.78f, 1f);
    public static readonly Color VeilTint = new(0.02f, 0.03f, 0.08f, 0.6f);

    /// <summary>A canvas root named <paramref name="name"/> at <paramref name="order"/>, kept across scene loads.</summary>
    public static GameObject Root(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        GameObject.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>A full-screen veil that dims the game and catches the pointer, so nothing beneath is touched.</summary>
    public static Image Veil(GameObject on)
    {
        var veil = on.AddComponent<Image>();
        veil.fillsWindow = true;
        veil.color = VeilTint;
        return veil;
    }

    /// <summary>An empty object under <paramref name="parent"/> at (x, y) canvas units.</summary>
    public static GameObject Node(string name, Transform parent, float x = 0f, float y = 0f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0f);
        return go;
    }

    /// <summary>A rounded rectangle; it catches the pointer only when asked.</summary>
    public static Image Rect(GameObject on, float w, float h, Color color, float radius, bool catchesPointer = false, bool shadow = false)
    {
        var img = on.AddComponent<Image>();
        img.size = new Vector2(w, h);
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = catchesPointer;
        img.dropShadow = shadow;
        return img;
    }

    /// <summary>A label on an object of its own.</summary>
    public static UIText Text(Transform parent, string name, float x, float y, string text, float size, float width, Color color, TextAlignment align = TextAlignment.Center)
    {
        var t = Node(name, parent, x, y).AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.size = new Vector2(width, size * 1.3f);
        t.color = color;
        t.alignment = align;
        t.shadow = false;
        return t;
    }

    /// <summary>A pill button with a caption; <paramref name="filled"/> false draws it as a pale one with coloured type.</summary>
    public static Button TextButton(Transform parent, string name, float x, float y, float w, float h, Color color, string caption, float size, bool filled, Action onClick)
    {
        var go = Node(name, parent, x, y);
        Rect(go, w, h, filled ? color : Row, h * 0.5f, shadow: filled);
        Text(go.transform, "Caption", 0f, 0f, caption, size, w - 20f, filled ? Color.white : color);
        var b = go.AddComponent<Button>();
        b.size = new Vector2(w, h);
        b.onClick += onClick;
        return b;
    }
}
