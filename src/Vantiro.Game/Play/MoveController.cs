using System.Buffers;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Sits on a full-screen UI element and turns the UI's drag callbacks into the static event
/// <see cref="Move"/>: a drag's begin and each of its moves raise it once; its end raises nothing. While
/// the turning keys or the gamepad ask for a turn, it raises <see cref="Move"/> once a frame as well (unless a
/// drag already did: the refresh of that frame carried both).
/// </summary>
public sealed class MoveController : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Raised on every drag event. It carries nothing: listeners read the pointer's movement from
    /// <see cref="MouseHelper.mouseDelta"/>. They are called in the order they were added; listeners add
    /// themselves when they become active and remove themselves when they become inactive.
    /// </summary>
    public static event Action? Move
    {
        add
        {
            if (value is not null)
            {
                Listeners.Add(value);
            }
        }

        remove
        {
            // As with a multicast delegate: the last equal entry goes.
            var i = value is null ? -1 : Listeners.LastIndexOf(value);
            if (i >= 0)
            {
                Listeners.RemoveAt(i);
            }
        }
    }

    // A list, not a multicast delegate: every ring subscribes and leaves, and a delegate would be rebuilt
    // with all its listeners each time.
    private static readonly List<Action> Listeners = new(64);
    private static int _lastRaiseFrame = -1;

    public void OnBeginDrag(PointerEventData eventData) => RaiseMove();

    public void OnDrag(PointerEventData eventData) => RaiseMove();

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    public override void Update()
    {
        if (_lastRaiseFrame != Time.frameCount && TurnInput.PixelsThisFrame() != 0f)
        {
            RaiseMove();
        }
    }

    /// <remarks>Listeners added or removed while it runs take effect from the next raise, as with a delegate.</remarks>
    internal static void RaiseMove()
    {
        _lastRaiseFrame = Time.frameCount;
        var n = Listeners.Count;
        if (n == 0)
        {
            return;
        }

        var snapshot = ArrayPool<Action>.Shared.Rent(n);
        Listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < n; i++)
            {
                snapshot[i]();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Action>.Shared.Return(snapshot);
        }
    }

    /// <summary>Forgets every listener, as at the start of a process.</summary>
    internal static void ClearListeners()
    {
        Listeners.Clear();
        _lastRaiseFrame = -1;
    }
}

/// <summary>
/// One behaviour's hold on <see cref="MoveController.Move"/>: switched on in OnEnable and off in OnDisable,
/// with the listener made once, so it is added at most once and removed exactly.
/// </summary>
internal sealed class DragSubscription(Action onMove)
{
    private bool _on;

    public void Set(bool on)
    {
        if (on == _on)
        {
            return;
        }

        _on = on;
        if (on)
        {
            MoveController.Move += onMove;
        }
        else
        {
            MoveController.Move -= onMove;
        }
    }
}
