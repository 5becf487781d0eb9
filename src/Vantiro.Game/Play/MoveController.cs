using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Sits on a full-screen UI element and turns the UI's drag callbacks into the static event
/// <see cref="Move"/>: a drag's begin and each of its moves raise it once; its end raises nothing.
/// </summary>
public sealed class MoveController : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Raised on every drag event. It carries nothing: listeners read the pointer's movement from
    /// <see cref="MouseHelper.mouseDelta"/>. They are called in the order they were added; listeners add
    /// themselves when they become active and remove themselves when they become inactive.
    /// </summary>
    public static event Action? Move;

    public void OnBeginDrag(PointerEventData eventData) => RaiseMove();

    public void OnDrag(PointerEventData eventData) => RaiseMove();

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    internal static void RaiseMove() => Move?.Invoke();

    /// <summary>Forgets every listener, as at the start of a process.</summary>
    internal static void ClearListeners() => Move = null;
}
