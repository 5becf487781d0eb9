using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Turns the UI's drag callbacks into the static drag event. (Skeleton: the spine work completes it.)</summary>
public sealed class MoveController : Behaviour
{
    public static event Action? Move;

    internal static void RaiseMove() => Move?.Invoke();
}
