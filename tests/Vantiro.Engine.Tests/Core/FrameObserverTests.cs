/*
 * Checks what a host reports to its observer during a frame. Recorder writes the phase and
 * behaviour brackets and Worker its own callbacks, both into one static list, so the order of
 * entries shows what ran inside what. A test loads the scene, attaches the observer and then
 * steps; one that reads the list must also clear it first, since it outlives the single test.
 */
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Core;

/// <summary>The frame observer sees every phase once a frame, in order, with behaviour callbacks inside their phase.</summary>
public sealed class FrameObserverTests
{
    /// <summary>
    /// Static because AddComponent creates Worker without arguments, which leaves no way to hand it
    /// a list.
    /// </summary>
    private static readonly List<string> Log = [];

    private sealed class Recorder(bool behaviours) : IFrameObserver
    {
        /// <summary>
        /// False leaves out only the round behaviour brackets; the square phase brackets are
        /// reported either way.
        /// </summary>
        public bool ObservesBehaviours => behaviours;

        public void PhaseStarted(FramePhase phase) => Log.Add("[" + phase);

        public void PhaseEnded(FramePhase phase) => Log.Add(phase + "]");

        public void BehaviourStarted(FramePhase phase, Behaviour behaviour) => Log.Add("(" + phase + " " + behaviour.name);

        public void BehaviourEnded(FramePhase phase, Behaviour behaviour) => Log.Add(phase + " " + behaviour.name + ")");
    }

    private sealed class Worker : Behaviour
    {
        public bool Throw { get; set; }

        public override void Start() => Log.Add(name + ".Start");

        public override void FixedUpdate() => Log.Add(name + ".FixedUpdate");

        public override void Update()
        {
            // Logged before the throw, so a failing Update leaves the same trace as a good one.
            Log.Add(name + ".Update");
            if (Throw)
            {
                throw new InvalidOperationException("boom");
            }
        }

        public override void LateUpdate() => Log.Add(name + ".LateUpdate");
    }

    // A frame step of 1/120 s runs a fixed step (0.02 s) every second or third frame: frame 1 runs none.
    // A callback that throws still has its bracket closed.
    [Theory]
    [InlineData(true, false, "[Input Input] [Start W.Start Start] [FixedSteps FixedSteps] [Update (Update W W.Update Update W) Update] [LateUpdate (LateUpdate W W.LateUpdate LateUpdate W) LateUpdate] [Render Render] [EndOfFrame EndOfFrame]")]
    [InlineData(false, false, "[Input Input] [Start W.Start Start] [FixedSteps FixedSteps] [Update W.Update Update] [LateUpdate W.LateUpdate LateUpdate] [Render Render] [EndOfFrame EndOfFrame]")]
    [InlineData(true, true, "[Input Input] [Start W.Start Start] [FixedSteps FixedSteps] [Update (Update W W.Update Update W) Update] [LateUpdate (LateUpdate W W.LateUpdate LateUpdate W) LateUpdate] [Render Render] [EndOfFrame EndOfFrame]")]
    public void OneFrame_BracketsEachPhaseInOrder_AndBehavioursWhenAsked(bool behaviours, bool throws, string expected)
    {
        Log.Clear();
        using var engine = new EngineFixture();
        engine.Load("Main", () => new GameObject("W").AddComponent<Worker>().Throw = throws);
        engine.Host.Observer = new Recorder(behaviours);

        // W.Start appears without a round bracket even when behaviours are observed: in this frame
        // only Update and LateUpdate are bracketed.
        engine.Step();

        Assert.Equal(expected, string.Join(' ', Log));
        // The host catches the exception and counts it, so Step returns normally and LateUpdate
        // still runs.
        Assert.Equal(throws ? 1 : 0, engine.Host.ExceptionCount);
    }

    [Fact]
    public void FrameWithFixedSteps_BracketsEachFixedUpdateInsideTheOneFixedStepsPhase()
    {
        // A 45 ms frame holds two fixed steps of 20 ms with 5 ms over. With that remainder added,
        // the next frame has 50 ms, which still gives two.
        using var engine = new EngineFixture(frameStep: 0.045);
        engine.Load("Main", () => new GameObject("W").AddComponent<Worker>());
        // Gets the worker's Start out of the way before the observer is attached and the list
        // cleared.
        engine.Step();
        engine.Host.Observer = new Recorder(true);
        Log.Clear();

        engine.Step();

        var start = Log.IndexOf("[FixedSteps");
        var end = Log.IndexOf("FixedSteps]");
        Assert.Equal(
            ["(FixedSteps W", "W.FixedUpdate", "FixedSteps W)", "(FixedSteps W", "W.FixedUpdate", "FixedSteps W)"],
            Log[(start + 1)..end]);
        Assert.Single(Log, "[FixedSteps");
    }

    [Fact]
    public void Timings_CountFramesAndNameEveryPhase()
    {
        using var engine = new EngineFixture();
        engine.Load("Main", () => new GameObject("W").AddComponent<Worker>());
        var timings = new FrameTimings();
        engine.Host.Observer = timings;

        engine.Step(5);
        var means = timings.MeansByName();

        Assert.Equal(5, timings.Frames);
        // The order of the keys counts as well: it is the order in which the phases run.
        Assert.Equal(["input", "start", "fixedSteps", "update", "lateUpdate", "render", "endOfFrame"], means.Keys);
        Assert.All(means.Values, v => Assert.True(v >= 0.0 && double.IsFinite(v)));
        // A single phase may be too short to measure, so only the sum has to be above zero.
        Assert.True(Enum.GetValues<FramePhase>().Sum(timings.MeanMicroseconds) > 0.0);
    }

    [Fact]
    public void NewHost_StartsWithoutAnObserver()
    {
        using (var first = new EngineFixture())
        {
            // Left attached on purpose when the first host is disposed, to show that the next one
            // doesn't inherit it.
            first.Host.Observer = new Recorder(true);
        }

        using var engine = new EngineFixture();
        Assert.Null(engine.Host.Observer);
    }
}
