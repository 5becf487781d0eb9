/*
 * Checks how SwipeController follows one finger from touch down to lift. Touches sets the touches
 * for a frame and steps the game once, and the handlers added in the constructor log each event
 * with its finger in _events. Tests then compare that log and the controller's activeFinger with
 * the touches they sent. The threading test works on the event alone and raises it directly.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Play;

public sealed class SwipeControllerTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly SwipeController _swipe;
    private readonly List<(string Event, ActiveFinger Finger)> _events = [];

    public SwipeControllerTests()
    {
        _game.Step();
        _swipe = new GameObject("Swipe").AddComponent<SwipeController>();
        _swipe.FingerMoved += f => _events.Add(("moved", f));
        _swipe.FingerRemoved += f => _events.Add(("removed", f));
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void TouchThatBeginsAndEndsInOneFrame_IsNeverTracked(TouchPhase phase)
    {
        Touches(new Touch(3, new Vector2(10f, 20f), phase));
        // An empty frame follows because a finger wrongly kept from the first one would be
        // reported as removed here.
        Touches();

        Assert.False(_swipe.activeFinger.Status);
        Assert.Empty(_events);
    }

    [Fact]
    public void TrackedFinger_IsReportedEachFrameThenOnceMoreAsItLifts()
    {
        Touches(new Touch(2, new Vector2(100f, 200f), TouchPhase.Began));
        Assert.True(_swipe.activeFinger.Status);
        Assert.Equal((100f, 200f), (_swipe.activeFinger.initialX, _swipe.activeFinger.initialY));
        Assert.Empty(_events);

        Touches(new Touch(2, new Vector2(150f, 260f), TouchPhase.Moved));
        Touches(new Touch(2, new Vector2(160f, 270f), TouchPhase.Ended));

        // The touch down raises nothing, the move raises one event and the lift raises two, so
        // three frames give three events.
        Assert.Equal(["moved", "moved", "removed"], _events.Select(e => e.Event));
        Assert.Equal((150f, 260f), (_events[0].Finger.finalX, _events[0].Finger.finalY));
        var lifted = _events[1].Finger;
        Assert.Equal(TouchPhase.Ended, lifted.Touch.phase);
        // The start stays at the touch-down point while the end follows the last touch.
        Assert.Equal((100f, 200f, 160f, 270f), (lifted.initialX, lifted.initialY, lifted.finalX, lifted.finalY));
        Assert.Equal(lifted, _events[2].Finger);
        Assert.Equal(default, _swipe.activeFinger);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TrackedFinger_IsRemovedWhenCancelledOrWhenAllTouchesAreGone(bool cancelled)
    {
        Touches(new Touch(1, new Vector2(5f, 5f), TouchPhase.Began));

        if (cancelled)
        {
            Touches(new Touch(1, new Vector2(6f, 6f), TouchPhase.Canceled));
            Assert.Equal(["moved", "removed"], _events.Select(e => e.Event));
        }
        else
        {
            Touches();
            // With no touch left there is no position to report, so removal comes without a final
            // move, unlike the cancelled case.
            Assert.Equal(["removed"], _events.Select(e => e.Event));
        }

        Assert.False(_swipe.activeFinger.Status);
    }

    [Fact]
    public void TrackedFinger_IsFollowedByItsIdAmongOtherTouches()
    {
        Touches(new Touch(4, new Vector2(50f, 50f), TouchPhase.Began));
        // The new finger is listed first, so a controller that took the touch at index 0 would
        // report (900, 900) instead of (70, 40).
        Touches(new Touch(9, new Vector2(900f, 900f), TouchPhase.Began), new Touch(4, new Vector2(70f, 40f), TouchPhase.Moved));

        Assert.Equal(4, _events[^1].Finger.Touch.fingerId);
        Assert.Equal((70f, 40f), (_events[^1].Finger.finalX, _events[^1].Finger.finalY));
    }

    [Fact]
    public void AddingAndRemovingListeners_FromManyThreadsAtOnce_LosesNone()
    {
        var calls = 0;
        var handlers = new FingerEventHandler[8 * 200];
        for (var i = 0; i < handlers.Length; i++)
        {
            // The handlers compare equal, because they come from one lambda over the same captured
            // variable. A removal may therefore take another thread's handler, and only the total
            // is meaningful.
            handlers[i] = _ => Interlocked.Increment(ref calls);
        }

        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++)
            {
                _swipe.FingerMoved += handlers[(t * 200) + i];
            }

            for (var i = 0; i < 100; i++)
            {
                _swipe.FingerMoved -= handlers[(t * 200) + i];
            }
        });

        _swipe.OnFingerMoved();

        // Each of the 8 workers adds 200 and removes 100, leaving 800 calls for one raise. A lost
        // add would lower the count and a lost removal would raise it.
        Assert.Equal(8 * 100, calls);
    }

    /// <summary>
    /// Called without arguments, it plays a frame with no touches at all.
    /// </summary>
    private void Touches(params Touch[] touches)
    {
        _game.Host.InputState.SetTouches(touches);
        _game.Step();
    }
}
