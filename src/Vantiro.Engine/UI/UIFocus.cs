using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// Keyboard and gamepad focus over the shown buttons, so every screen works without a pointer: the arrows and
/// the d-pad move the focus to the nearest button that way, Tab and Shift+Tab step through the buttons in
/// reading order, Enter, Space and the pad's A press the focused one. Run once a frame after the pointer and
/// before Update.
/// </summary>
/// <remarks>
/// The buttons that can take the focus are those of the topmost canvas that shows any (a greyed one only when a
/// press on it says why it does nothing); on that canvas a
/// full-window veil hides the buttons drawn before it (as it does from the pointer). The focus shows (a ring,
/// drawn by the backend) from the first navigation key on, and hides at the next pointer press. A press with no
/// focus presses the screen's default button (the highest <see cref="Button.focusPriority"/> above 0), or else
/// only shows the focus. A focused button with <see cref="Button.onAdjust"/> takes Left and Right as steps of
/// its value instead of moving. Main thread only; nothing is allocated per frame once the lists have grown.
/// </remarks>
public static class UIFocus
{
    private static readonly List<Target> Targets = [];
    private static Button? _focused;
    private static int _usedFrame = -1;
    private static Button? _logged;

    /// <summary>The focused button, or null.</summary>
    public static Button? Focused => _focused;

    /// <summary>Whether the focus is shown (keys or a pad were used since the last pointer press).</summary>
    public static bool Visible { get; private set; }

    /// <summary>
    /// While true, Left and Right (keys and d-pad) are left to the game instead of moving the focus (the home
    /// screen turns the tower with them); Up, Down and Tab still move it.
    /// </summary>
    public static bool horizontalKeysFree { get; set; }

    /// <summary>Whether the focus used a press key (Enter, Space, A) in this frame, so nothing else acts on it.</summary>
    public static bool UsedPressThisFrame => _usedFrame == Time.frameCount;

    /// <summary>Focuses <paramref name="button"/> and shows the focus (a screen that opens with a chosen button).</summary>
    public static void Focus(Button? button)
    {
        _focused = button;
        Visible = button is not null;
    }

    internal static void Reset()
    {
        _focused = null;
        Visible = false;
        _usedFrame = -1;
        _logged = null;
        horizontalKeysFree = false;
        Targets.Clear();
    }

    internal static void Process()
    {
        Step();
        if (Visible && _focused != _logged)
        {
            // A keyboard or pad player's path through the screens, for the log (and the checks that read it).
            _logged = _focused;
            if (_focused is not null)
            {
                Debug.Log("Focus: " + _focused.gameObject.name);
            }
        }
    }

    private static void Step()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            Visible = false;
        }

        Gather();
        if (_focused is not null && IndexOf(_focused) < 0)
        {
            _focused = null;
        }

        if (_focused is null && Visible && Targets.Count > 0)
        {
            // A new screen for a keyboard or pad player: the focus starts on its default button.
            _focused = Targets[DefaultIndex()].Button;
        }

        if (Targets.Count == 0)
        {
            return;
        }

        var move = ReadMove();
        if (move != Move.None)
        {
            if (_focused is null || !Visible)
            {
                Visible = true;
                _focused ??= Targets[DefaultIndex()].Button;
            }
            else if (move is Move.Left or Move.Right && _focused.adjustable)
            {
                _focused.Adjust(move == Move.Left ? -1 : 1);
            }
            else
            {
                _focused = Targets[Next(IndexOf(_focused), move)].Button;
            }
        }

        if (!(Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetGamepadButtonDown(GamepadButton.A)))
        {
            return;
        }

        _usedFrame = Time.frameCount;
        var target = _focused;
        if (target is null)
        {
            var d = Targets[DefaultIndex()].Button;
            if (d.focusPriority <= 0)
            {
                Focus(d);
                return;
            }

            target = d;
        }

        try
        {
            target.Click();
        }
        catch (Exception e)
        {
            World.Report(e);
        }
    }

    private enum Move
    {
        None,
        Up,
        Down,
        Left,
        Right,
        Next,
        Previous,
    }

    private static Move ReadMove()
    {
        if (Input.GetKeyDown(KeyCode.BackTab))
        {
            return Move.Previous;
        }

        if (Input.GetKeyDown(KeyCode.Tab))
        {
            return Move.Next;
        }

        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadUp))
        {
            return Move.Up;
        }

        if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadDown))
        {
            return Move.Down;
        }

        var horizontal = !horizontalKeysFree;
        if (horizontal && (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadLeft)))
        {
            return Move.Left;
        }

        if (horizontal && (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadRight)))
        {
            return Move.Right;
        }

        return Move.None;
    }

    // The nearest button in the direction asked (along it counts once, across it twice); with none that way,
    // the next or previous in reading order, round to the start.
    private static int Next(int from, Move move)
    {
        var count = Targets.Count;
        if (from < 0)
        {
            return DefaultIndex();
        }

        var dir = move switch
        {
            Move.Up => new Vector2(0f, 1f),
            Move.Down => new Vector2(0f, -1f),
            Move.Left => new Vector2(-1f, 0f),
            Move.Right => new Vector2(1f, 0f),
            _ => Vector2.Zero,
        };
        if (dir != Vector2.Zero)
        {
            var origin = Targets[from].Center;
            var best = -1;
            var bestScore = float.MaxValue;
            for (var i = 0; i < count; i++)
            {
                var d = Targets[i].Center - origin;
                var along = Vector2.Dot(d, dir);
                if (i == from || along <= 1f)
                {
                    continue;
                }

                var across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
                var score = along + (2f * across);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = i;
                }
            }

            if (best >= 0)
            {
                return best;
            }
        }

        var forward = move is Move.Down or Move.Right or Move.Next;
        return (from + (forward ? 1 : count - 1)) % count;
    }

    private static int DefaultIndex()
    {
        var best = 0;
        for (var i = 1; i < Targets.Count; i++)
        {
            if (Targets[i].Button.focusPriority > Targets[best].Button.focusPriority)
            {
                best = i;
            }
        }

        return best;
    }

    private static int IndexOf(Button b)
    {
        for (var i = 0; i < Targets.Count; i++)
        {
            if (Targets[i].Button == b)
            {
                return i;
            }
        }

        return -1;
    }

    private static void Gather()
    {
        Targets.Clear();
        var canvases = Canvas.Active;
        for (var c = canvases.Count - 1; c >= 0 && Targets.Count == 0; c--)
        {
            var visitor = new Collector();
            UITree.Walk(canvases[c], ref visitor);
            if (Targets.Count == 0 && visitor.Veiled)
            {
                // A canvas that covers the window and offers nothing still hides what lies beneath.
                break;
            }
        }

        // Reading order: top to bottom, then left to right (rows within a few units count as one).
        Targets.Sort(static (a, b) =>
        {
            var dy = b.Center.Y - a.Center.Y;
            return MathF.Abs(dy) > 8f ? MathF.Sign(dy) : a.Center.X.CompareTo(b.Center.X);
        });
    }

    private readonly record struct Target(Button Button, Vector2 Center);

    private struct Collector : IUIVisitor
    {
        public bool Veiled;

        public void Visit(UIElement element, in UINode node)
        {
            if (element is Button b && (b.interactable || b.explainsRefusal))
            {
                Targets.Add(new Target(b, node.Center));
            }
            else if (element.raycastTarget && element is not FlashOverlay && (element.fillsWindow || CoversCanvas(element, node)))
            {
                // What was drawn before a veil cannot be reached.
                Targets.Clear();
                Veiled = true;
            }
        }

        private static bool CoversCanvas(UIElement e, in UINode node) =>
            e.size.X * MathF.Abs(node.Scale.X) >= Canvas.ReferenceSize.X - 0.5f && e.size.Y * MathF.Abs(node.Scale.Y) >= Canvas.ReferenceSize.Y - 0.5f;
    }
}
