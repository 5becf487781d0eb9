namespace Vantiro.Game.Tests;

/// <summary>How <see cref="GameHarness"/> gets a drag to <see cref="MoveController"/>.</summary>
public enum DragMode
{
    /// <summary>
    /// Decided at the first drag: if the engine's UI event system raised <see cref="MoveController.Move"/> in the
    /// first frame the pointer moved, drags keep using it; otherwise the harness calls the callbacks itself.
    /// </summary>
    Auto,

    /// <summary>Only the pointer is driven; the engine's UI event system delivers the drag callbacks.</summary>
    EventSystem,

    /// <summary>
    /// The pointer is driven as well, and the harness calls OnBeginDrag, OnDrag and OnEndDrag on the scene's
    /// MoveController itself, at the point of the frame where the UI events would land (before Update).
    /// </summary>
    Direct,
}
