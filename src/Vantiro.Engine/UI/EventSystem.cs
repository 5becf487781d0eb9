using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// Delivers the pointer (mouse button 0) to the UI, once a frame before Update. A press over a
/// <see cref="Button"/> holds it (the pressed look while the pointer stays over it); a release over the same
/// button clicks it. A press also arms a drag: once the pointer has moved <see cref="dragThreshold"/> screen
/// pixels from the press, the drag handler found by walking up from the element under the press gets
/// <see cref="IBeginDragHandler.OnBeginDrag"/> (and the held button is let go without a click), then
/// <see cref="IDragHandler.OnDrag"/> on every later frame in which the pointer moved while held, and
/// <see cref="IEndDragHandler.OnEndDrag"/> on release.
/// </summary>
/// <remarks>
/// The topmost element under the pointer wins: the last one drawn among the raycast targets of the enabled
/// canvases. Positions are screen pixels (origin top left, y down) mapped through <see cref="ScreenFit"/>
/// into canvas units. Main thread only; nothing is allocated per frame.
/// </remarks>
public static class EventSystem
{
    private static readonly PointerEventData EventData = new();
    private static Button? _pressedButton;
    private static Component? _dragTarget;
    private static bool _pressing;
    private static bool _dragging;
    private static Vector2 _pressPosition;
    private static Vector2 _lastPosition;

    /// <summary>Screen pixels the pointer must travel from the press before a drag begins.</summary>
    public static float dragThreshold { get; set; } = 8f;

    /// <summary>Whether a drag is under way.</summary>
    public static bool IsDragging => _dragging;

    /// <summary>Maps a point in screen pixels (origin top left, y down) into canvas units (origin at the centre, y up).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen)
    {
        var (offset, size) = ScreenFit.Viewport(Screen.width, Screen.height);
        var u = (screen - offset) / size;
        return new Vector2((u.X - 0.5f) * Canvas.ReferenceSize.X, (0.5f - u.Y) * Canvas.ReferenceSize.Y);
    }

    /// <summary>Maps a point in canvas units back into screen pixels.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        var (offset, size) = ScreenFit.Viewport(Screen.width, Screen.height);
        var u = new Vector2((canvas.X / Canvas.ReferenceSize.X) + 0.5f, 0.5f - (canvas.Y / Canvas.ReferenceSize.Y));
        return offset + (u * size);
    }

    /// <summary>The topmost raycast target at a point in canvas units, or null.</summary>
    public static UIElement? Raycast(Vector2 canvasPoint)
    {
        var hit = new HitVisitor(canvasPoint);
        var canvases = Canvas.Active;
        for (var i = canvases.Count - 1; i >= 0 && hit.Hit is null; i--)
        {
            UITree.Walk(canvases[i], ref hit);
        }

        return hit.Hit;
    }

    /// <summary>The button a press on <paramref name="element"/> holds: the nearest one on it or above it.</summary>
    public static Button? FindButton(UIElement? element)
    {
        for (var t = element?.transform; t is not null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Button { enabled: true, IsDestroyed: false } b)
                {
                    return b;
                }
            }
        }

        return null;
    }

    /// <summary>The component a drag begun on <paramref name="element"/> goes to: the nearest drag handler on it or above it.</summary>
    public static Component? FindDragHandler(UIElement? element)
    {
        for (var t = element?.transform; t is not null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IBeginDragHandler or IDragHandler or IEndDragHandler && !c.IsDestroyed && (c is not Behaviour b || b.enabled))
                {
                    return c;
                }
            }
        }

        return null;
    }

    /// <summary>Handles this frame's pointer; called by the frame loop before Update.</summary>
    /// <remarks>
    /// Presses and releases are taken in the order they happened between the frames, at the positions where
    /// they happened: a press and a release shorter than a frame is a click, and a release then a new press
    /// ends the old press before the new one begins.
    /// </remarks>
    internal static void Process()
    {
        var position = Input.mousePosition;
        var held = Input.GetMouseButton(0);
        var pressed = Input.GetMouseButtonDown(0);
        var releaseAt = Input.GetMouseButtonUp(0) ? Input.GetMouseButtonUpPosition(0) : position;
        if (_pressing && Input.GetMouseButtonUp(0))
        {
            // The button was held at the last frame, so this frame began with its release.
            Track(releaseAt, held: false);
            Release(releaseAt);
        }

        if (pressed)
        {
            Press(Input.GetMouseButtonDownPosition(0));
        }

        if (!_pressing)
        {
            return;
        }

        if (held)
        {
            Track(position, held: true);
        }
        else
        {
            Track(releaseAt, held: false);
            Release(releaseAt);
        }
    }

    private static void Track(Vector2 position, bool held)
    {
        if (!_dragging && _dragTarget is not null && Vector2.Distance(position, _pressPosition) >= dragThreshold)
        {
            BeginDrag(position);
        }
        else if (_dragging && position != _lastPosition && IsLive(_dragTarget))
        {
            Send(DragPhase.Drag, position);
        }

        if (_pressedButton is not null)
        {
            var over = IsLive(_pressedButton) && FindButton(Raycast(ScreenToCanvas(position))) == _pressedButton;
            _pressedButton.IsPressed = held && over;
        }
    }

    /// <summary>Forgets any press or drag (a new host).</summary>
    internal static void Reset()
    {
        if (_pressedButton is not null)
        {
            _pressedButton.IsPressed = false;
        }

        _pressedButton = null;
        _dragTarget = null;
        _pressing = false;
        _dragging = false;
        Canvas.ResetAll();
    }

    private static void Press(Vector2 position)
    {
        var hit = Raycast(ScreenToCanvas(position));
        _pressing = true;
        _dragging = false;
        _pressPosition = position;
        _lastPosition = position;
        _pressedButton = FindButton(hit);
        if (_pressedButton is { interactable: false } refused)
        {
            // A greyed button swallows the press: nothing under it is pressed, and it never clicks; it may say why.
            _pressedButton = null;
            try
            {
                refused.Click();
            }
            catch (Exception e)
            {
                World.Report(e);
            }
        }

        _dragTarget = FindDragHandler(hit);
    }

    private static void BeginDrag(Vector2 position)
    {
        _dragging = true;
        if (_pressedButton is not null)
        {
            _pressedButton.IsPressed = false;
            _pressedButton = null;
        }

        if (IsLive(_dragTarget))
        {
            Send(DragPhase.Begin, position);
        }
        else
        {
            _lastPosition = position;
        }
    }

    private static void Release(Vector2 position)
    {
        var button = _pressedButton;
        var wasDragging = _dragging;
        _pressing = false;
        _dragging = false;
        _pressedButton = null;
        if (wasDragging)
        {
            if (IsLive(_dragTarget))
            {
                Send(DragPhase.End, position);
            }
        }
        else if (button is not null && IsLive(button) && FindButton(Raycast(ScreenToCanvas(position))) == button)
        {
            button.IsPressed = false;
            try
            {
                button.Click();
            }
            catch (Exception e)
            {
                World.Report(e);
            }
        }

        if (button is not null)
        {
            button.IsPressed = false;
        }

        _dragTarget = null;
    }

    private enum DragPhase
    {
        Begin,
        Drag,
        End,
    }

    private static void Send(DragPhase phase, Vector2 position)
    {
        EventData.position = position;
        EventData.delta = position - _lastPosition;
        EventData.pressPosition = _pressPosition;
        _lastPosition = position;
        try
        {
            switch (phase)
            {
                case DragPhase.Begin when _dragTarget is IBeginDragHandler h:
                    h.OnBeginDrag(EventData);
                    break;
                case DragPhase.Drag when _dragTarget is IDragHandler h:
                    h.OnDrag(EventData);
                    break;
                case DragPhase.End when _dragTarget is IEndDragHandler h:
                    h.OnEndDrag(EventData);
                    break;
            }
        }
        catch (Exception e)
        {
            World.Report(e);
        }
    }

    private static bool IsLive(Component? c) =>
        c is not null && !c.IsDestroyed && c.gameObject.activeInHierarchy && (c is not Behaviour b || b.enabled);

    private struct HitVisitor(Vector2 point) : IUIVisitor
    {
        public UIElement? Hit;

        public void Visit(UIElement element, in UINode node)
        {
            if (element.raycastTarget && element is not FlashOverlay && UITree.Contains(element, node.Center, node.Scale, point))
            {
                Hit = element;
            }
        }
    }
}
