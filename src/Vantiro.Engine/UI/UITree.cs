using System.Numerics;

namespace Vantiro.Engine;

/// <summary>Where an object of a UI tree sits on its canvas and how it is shaded, as the walk reaches it.</summary>
/// <param name="Center">The object's centre in canvas units, from the canvas centre, y up.</param>
/// <param name="Scale">The product of the local scales down to the object (with a held button's shrink).</param>
/// <param name="Shade">Multiplies the colours of the object's elements (a held button darkens, a disabled one fades).</param>
/// <param name="Grey">How far the colours are drained towards grey, 0 to 1 (a disabled button).</param>
internal readonly record struct UINode(Vector2 Center, Vector2 Scale, Color Shade, float Grey)
{
    /// <summary>An element colour as this node shows it.</summary>
    public Color Apply(Color c)
    {
        if (Grey > 0f)
        {
            var lum = (0.3f * c.r) + (0.59f * c.g) + (0.11f * c.b);
            var grey = 0.35f + (0.45f * lum);
            c = new Color(c.r + ((grey - c.r) * Grey), c.g + ((grey - c.g) * Grey), c.b + ((grey - c.b) * Grey), c.a);
        }

        return new Color(c.r * Shade.r, c.g * Shade.g, c.b * Shade.b, c.a * Shade.a);
    }
}

/// <summary>Receives each shown element of a canvas in drawing order.</summary>
internal interface IUIVisitor
{
    void Visit(UIElement element, in UINode node);
}

/// <summary>
/// The one walk over a canvas shared by drawing and the pointer, so what is seen and what is hit agree.
/// Allocation-free: visitors are structs passed by reference.
/// </summary>
internal static class UITree
{
    /// <summary>A held button's size against its normal size.</summary>
    public const float PressedScale = 0.94f;

    private static readonly Color PressedShade = new(0.82f, 0.82f, 0.82f, 1f);
    private static readonly Color DisabledShade = new(1f, 1f, 1f, 0.55f);

    public static void Walk<T>(Canvas canvas, ref T visitor)
        where T : struct, IUIVisitor
    {
        if (canvas.IsDestroyed || !canvas.isActiveAndEnabled)
        {
            return;
        }

        VisitObject(canvas.transform, new UINode(Vector2.Zero, Vector2.One, Color.white, 0f), ref visitor, true);
    }

    /// <summary>An element's centre and scale on its canvas (ignoring a held button's shrink).</summary>
    public static void Locate(Transform t, out Vector2 center, out Vector2 scale)
    {
        if (t.parent is null || t.gameObject.GetComponent<Canvas>() is not null)
        {
            center = Vector2.Zero;
            scale = Vector2.One;
            return;
        }

        Locate(t.parent, out var pc, out var ps);
        var lp = t.localPosition;
        var ls = t.localScale;
        center = pc + (ps * new Vector2(lp.X, lp.Y));
        scale = ps * new Vector2(ls.X, ls.Y);
    }

    /// <summary>Whether a canvas point lies in the element's rectangle placed at <paramref name="center"/> with <paramref name="scale"/> (anywhere, for one that fills the window).</summary>
    public static bool Contains(UIElement e, Vector2 center, Vector2 scale, Vector2 point)
    {
        if (e.fillsWindow)
        {
            return true;
        }

        var half = e.size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * 0.5f;
        var d = point - center;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }

    private static void VisitObject<T>(Transform t, UINode parent, ref T visitor, bool isRoot)
        where T : struct, IUIVisitor
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed)
        {
            return;
        }

        var node = parent;
        if (!isRoot)
        {
            var lp = t.localPosition;
            var ls = t.localScale;
            node = node with
            {
                Center = parent.Center + (parent.Scale * new Vector2(lp.X, lp.Y)),
                Scale = parent.Scale * new Vector2(ls.X, ls.Y),
            };
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button { enabled: true, IsDestroyed: false } b)
            {
                if (!b.interactable)
                {
                    node = node with { Shade = Multiply(node.Shade, DisabledShade), Grey = 1f };
                }
                else if (b.IsPressed)
                {
                    node = node with { Scale = node.Scale * PressedScale, Shade = Multiply(node.Shade, PressedShade) };
                }
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement { enabled: true, IsDestroyed: false } e)
            {
                visitor.Visit(e, node);
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            VisitObject(children[i], node, ref visitor, false);
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
