/*
 * Checks the order, removal and mid-raise rules of MoveController.Move by having listeners write
 * their names into _calls and comparing that list after RaiseMove. The listeners are static state
 * shared between tests, so they are cleared both before and after each one.
 */
namespace Vantiro.Game.Tests.Play;

// The drag event keeps its listeners in a list of its own; it must still behave like a multicast delegate.
public sealed class MoveControllerTests : IDisposable
{
    private readonly List<string> _calls = [];

    public MoveControllerTests() => MoveController.ClearListeners();

    public void Dispose() => MoveController.ClearListeners();

    [Fact]
    public void Listeners_RunInTheOrderAdded_AndRemovingTakesTheLastEqualOne()
    {
        Action a = () => _calls.Add("a");
        Action b = () => _calls.Add("b");
        MoveController.Move += a;
        MoveController.Move += b;
        MoveController.Move += a;
        // The list is a, b, a here. Taking the last a leaves a, b, while taking the first would
        // leave b, a.
        MoveController.Move -= a;
        MoveController.RaiseMove();
        Assert.Equal(["a", "b"], _calls);

        // This delegate was never added, so removing it must change nothing.
        MoveController.Move -= (Action)(() => { });
        MoveController.Move -= b;
        MoveController.Move -= a;
        _calls.Clear();
        MoveController.RaiseMove();
        Assert.Empty(_calls);
    }

    [Fact]
    public void ChangesDuringARaise_TakeEffectFromTheNextOne()
    {
        Action? late = null;
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action first = null!;
        first = () =>
        {
            _calls.Add("first");
            MoveController.Move -= first;
            late ??= () => _calls.Add("late");
            MoveController.Move += late;
        };
        Action second = () => _calls.Add("second");
        MoveController.Move += first;
        MoveController.Move += second;

        MoveController.RaiseMove();
        Assert.Equal(["first", "second"], _calls);

        _calls.Clear();
        MoveController.RaiseMove();
        // The first raise still called second although first had removed itself, and late had to
        // wait. Now first is gone and late runs after second, where it was appended.
        Assert.Equal(["second", "late"], _calls);
    }
}
