/*
 * Checks how the static MouseHelper turns pointer positions into a movement delta, a previous
 * position and the start and offset of a drag. Most tests move the harness's pointer, step one
 * frame and read what PointerProbe recorded in its Update, so the newest list entry belongs to the
 * last frame the probe ran. Disabling the probe makes frames in which it does not read the helper.
 * The last test keeps the probe off and reads the delta from a MoveController.Move listener
 * instead.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Play;

public sealed class MouseHelperTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly PointerProbe _probe;

    /// <summary>
    /// The probe is added after one frame and then gets a frame of its own, so each test starts
    /// with the probe already in place.
    /// </summary>
    public MouseHelperTests()
    {
        _game.Step();
        _probe = new GameObject("PointerProbe").AddComponent<PointerProbe>();
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Delta_OutsideAHold_IsTheLastFramesMovementEvenAfterAFrameWithoutARefresh()
    {
        _game.MovePointer(new Vector2(100f, 100f));
        _game.Step();
        _game.MovePointer(new Vector2(150f, 90f));
        _game.Step();
        Assert.Equal(new Vector2(50f, -10f), _probe.Deltas[^1]);

        // Hovering is never saved up: the gap's movement is not carried into the next refresh.
        _probe.enabled = false;
        // The probe last read at x = 150 and misses this move to 400. The next read must give 460
        // - 400 = 60, not 460 - 150 = 310, with 400 as the last position.
        _game.MovePointer(new Vector2(400f, 90f));
        _game.Step();
        _probe.enabled = true;
        _game.MovePointer(new Vector2(460f, 90f));
        _game.Step();
        Assert.Equal(new Vector2(60f, 0f), _probe.Deltas[^1]);
        Assert.Equal(new Vector2(400f, 90f), _probe.LastPositions[^1]);
    }

    [Fact]
    public void Delta_DuringAHold_CarriesEveryFrameWithoutARefresh()
    {
        // Nothing listens to the drag, so only the probe refreshes the tracker.
        MoveController.ClearListeners();
        _game.PressPointer(new Vector2(100f, 100f));
        _game.Step();
        _game.MovePointer(new Vector2(130f, 100f));
        _game.Step();
        Assert.Equal(new Vector2(30f, 0f), _probe.Deltas[^1]);

        _probe.enabled = false;
        _game.MovePointer(new Vector2(170f, 100f));
        _game.Step();
        _game.MovePointer(new Vector2(200f, 100f));
        _game.Step();
        _probe.enabled = true;
        _game.MovePointer(new Vector2(210f, 95f));
        _game.Step();
        // The last read was at (130, 100) and the pointer is now at (210, 95), so the delta is
        // (80, -5). The last frame's movement alone would be (10, -5).
        Assert.Equal(new Vector2(80f, -5f), _probe.Deltas[^1]);
    }

    [Fact]
    public void SecondReadInAFrame_GivesTheSameValuesEvenIfThePointerMoved()
    {
        _game.MovePointer(new Vector2(100f, 100f));
        _game.Step();
        // Set only after the first frame, so the jump between the two reads happens in the second
        // frame alone.
        _probe.InputState = _game.Host.InputState;
        _probe.MoveBetweenReadsTo = new Vector2(900f, 900f);
        _game.MovePointer(new Vector2(130f, 100f));
        _game.Step();

        Assert.Equal(new Vector2(30f, 0f), _probe.Deltas[^1]);
        Assert.Equal(_probe.Deltas[^1], _probe.SecondReads[^1]);
    }

    [Fact]
    public void Buttons_RecordWhereTheyWentDownAndTheOffsetWhileHeld()
    {
        _game.PressPointer(new Vector2(200f, 300f));
        _game.Step();
        _game.MovePointer(new Vector2(260f, 280f));
        _game.Step();
        Assert.Equal(new Vector2(200f, 300f), _probe.DragStart);
        Assert.Equal(new Vector2(60f, -20f), _probe.DragOffset);

        _game.ReleasePointer();
        // The pointer moves in the same frame as the release, yet the offset stays at its last
        // held value. Following the pointer would give (300, 200).
        _game.MovePointer(new Vector2(500f, 500f));
        _game.Step();
        Assert.Equal(new Vector2(60f, -20f), _probe.DragOffset);
    }

    [Fact]
    public void FirstMoveOfADrag_CarriesTheMovementSinceThePress_AndTheMovesAddUpToTheDrag()
    {
        var deltas = new List<Vector2>();
        void OnMove() => deltas.Add(MouseHelper.mouseDelta);
        // A probe reading every frame would use up the movement that this test expects to be held
        // back until the first Move.
        _probe.enabled = false;
        MoveController.Move += OnMove;
        try
        {
            // Steps of 5 px: the drag begins only at the second, past the UI's threshold.
            _game.Drag(GameHarness.DefaultDragStart, GameHarness.DefaultDragStart + new Vector2(200f, 0f), 40);
        }
        finally
        {
            // Move is static, so a handler left on it would outlive this test and its list.
            MoveController.Move -= OnMove;
        }

        // 200 px in 40 steps is 5 px a step, and the drag begins at the second step, so the first
        // delta holds two steps. The sum shows that no step is lost or counted twice.
        Assert.Equal(new Vector2(10f, 0f), deltas[0]);
        Assert.Equal(200f, deltas.Sum(d => d.X), 3);
    }

    /// <summary>
    /// Each Update adds one entry to each of the three lists, so equal indices mean the same frame.
    /// DragStart and DragOffset keep only the latest values.
    /// </summary>
    private sealed class PointerProbe : Behaviour
    {
        public List<Vector2> Deltas { get; } = [];

        public List<Vector2> SecondReads { get; } = [];

        public List<Vector2> LastPositions { get; } = [];

        public Vector2 DragStart { get; private set; }

        public Vector2 DragOffset { get; private set; }

        public Vector2? MoveBetweenReadsTo { get; set; }

        public InputState? InputState { get; set; }

        public override void Update()
        {
            Deltas.Add(MouseHelper.mouseDelta);
            LastPositions.Add(MouseHelper.lastMousePosition);
            // The pointer is moved between the two reads, so SecondReads shows whether the delta
            // stays fixed within a frame. Nothing moves unless both this position and InputState
            // are set.
            if (MoveBetweenReadsTo is { } elsewhere)
            {
                InputState?.SetPointer(elsewhere);
            }

            SecondReads.Add(MouseHelper.mouseDelta);
            DragStart = MouseHelper.GetDragStartPoint(0);
            DragOffset = MouseHelper.GetDragOffset(0);
        }
    }
}
