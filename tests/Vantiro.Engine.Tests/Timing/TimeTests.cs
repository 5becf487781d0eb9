/*
 * Steps the engine a known number of frames and compares its clocks, fixed steps and coroutine
 * waits with sums worked out by hand; two further tests cover the main-thread queue and the seeded
 * generator. The clock tests boot a scene with one Waiter, change the static Time values after
 * that, and read the counters just before stepping. Their assertions look mostly at differences,
 * because booting has already run a frame.
 */
using System.Collections;
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Timing;

public sealed class TimeTests
{
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays at -1 until the matching wait has finished, so a test can tell a coroutine that
        /// never completed from one that did.
        /// </summary>
        public float GameDoneAt = -1f;
        public float RealDoneAt = -1f;
        public int FixedSteps;

        public override void FixedUpdate() => FixedSteps++;

        public IEnumerator WaitGame(float s)
        {
            yield return new WaitForSeconds(s);
            // Both waits stamp the unscaled clock, which lets a game-time wait be measured in real
            // seconds.
            GameDoneAt = Time.unscaledTime;
        }

        public IEnumerator WaitReal(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            RealDoneAt = Time.unscaledTime;
        }
    }

    /// <summary>
    /// The scene callback assigns w, and it has run by the end of the first step; the
    /// null-forgiving return rests on that.
    /// </summary>
    private static Waiter Boot(EngineFixture engine)
    {
        Waiter? w = null;
        engine.Load("Main", () => w = new GameObject("W").AddComponent<Waiter>());
        engine.Step();
        return w!;
    }

    /// <summary>
    /// A game-time wait takes its length divided by the scale in real time: 0.5 s at scale 2 is
    /// over after 0.25 s, and at scale 0.5 after 1 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(2f, 0.25f, 0.5f)]
    [InlineData(0.5f, 1f, 0.5f)]
    public void GameTimeWaitsStretchWithTheTimeScale_RealTimeWaitsDoNot(float scale, float gameWaitInReal, float realWait)
    {
        using var engine = new EngineFixture(1.0 / 120.0);
        var w = Boot(engine);
        Time.timeScale = scale;
        var start = Time.unscaledTime;
        w.StartCoroutine(w.WaitGame(0.5f));
        w.StartCoroutine(w.WaitReal(0.5f));
        // 240 frames of 1/120 s make 2 real seconds, twice the longest wait expected here.
        engine.Step(240);

        // A wait can end only on a frame, so it may be up to 1/120 s late; the extra 0.001 covers
        // float rounding.
        Assert.InRange(w.GameDoneAt - start, gameWaitInReal - 0.001f, gameWaitInReal + (1f / 120f) + 0.001f);
        Assert.InRange(w.RealDoneAt - start, realWait - 0.001f, realWait + (1f / 120f) + 0.001f);
    }

    /// <summary>
    /// At scale 2 a frame of 1/120 s brings 1/60 s of game time, which is 5/6 of a 0.02 s fixed
    /// step.
    /// </summary>
    [Fact]
    public void FixedStepsFollowGameTime_FiveStepsEverySixFramesAtTimeScaleTwo()
    {
        using var engine = new EngineFixture(1.0 / 120.0);
        var w = Boot(engine);
        Time.timeScale = 2f;
        var before = w.FixedSteps;
        var perFrame = new List<int>();
        for (var i = 0; i < 120; i++)
        {
            engine.Step();
            perFrame.Add(Time.fixedStepsThisFrame);
        }

        // One real second at scale 2 is two game seconds: 100 steps of 0.02 s.
        Assert.InRange(w.FixedSteps - before, 99, 101);
        // A frame brings less than one step's worth of game time, so two steps in a frame would
        // mean they were bunched up.
        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
    }

    [Fact]
    // A stall's game step is held to what the capped fixed steps cover, so game time never outruns physics.
    public void AStallRunsAtMostTheClampedStep_AndTheStepCountIsCapped()
    {
        // Each frame lasts 5 s, so at scale 4 one step asks for 20 game seconds, or 1000 fixed
        // steps, far beyond the cap.
        using var engine = new EngineFixture(5.0);
        var w = Boot(engine);
        Time.timeScale = 4f;
        var before = w.FixedSteps;
        var gameBefore = Time.timeAsDouble;
        var fixedBefore = Time.fixedTimeAsDouble;
        engine.Step();

        Assert.Equal(Time.MaxFixedStepsPerFrame, w.FixedSteps - before);
        Assert.InRange(Time.deltaTime, Time.MaximumFrameStep, Time.MaximumFrameStep + Time.FixedStep);
        // What remains is game time not yet covered by fixed steps: it must not be negative and
        // must stay within one step.
        Assert.InRange(Time.timeAsDouble - gameBefore - (Time.fixedTimeAsDouble - fixedBefore), 0.0, Time.FixedStep);
    }

    [Fact]
    public void MainThreadQueue_RunsActionsFromAnotherThreadInOrder_OnTheMainThreadDuringTheNextFrame()
    {
        using var engine = new EngineFixture();
        Boot(engine);
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread, int Frame)>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The loop variable is shared by all the closures, so each action needs its own
                // copy to report its own number.
                var v = i;
                MainThreadQueue.Enqueue(() => seen.Add((v, Environment.CurrentManagedThreadId, Time.frameCount)));
            }
        });
        worker.Start();
        // Joining first puts all 100 actions in the queue before the frame, and the empty list
        // below then shows that Enqueue did not run them on the spot.
        worker.Join();
        var frameBefore = Time.frameCount;
        Assert.Empty(seen);

        engine.Step();

        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        // The frame counter has already moved on when the queue is emptied, hence the plus one.
        Assert.All(seen, s => Assert.Equal(frameBefore + 1, s.Frame));
    }

    [Fact]
    public void ACoroutineStopsWhenItsObjectIsDeactivated()
    {
        using var engine = new EngineFixture();
        var w = Boot(engine);
        w.StartCoroutine(w.WaitGame(0.1f));
        w.gameObject.SetActive(false);
        engine.Step(60);
        // Reactivating the object must not revive the old wait, so the engine gets another 60
        // frames in which it could wrongly finish.
        w.gameObject.SetActive(true);
        engine.Step(60);

        Assert.Equal(-1f, w.GameDoneAt);
    }

    [Fact]
    public void TheSharedGeneratorIsRepeatableUnderASeed_AndDrawsBothEnds()
    {
        GameRandom.Seed(7);
        // ToList forces the draws now; a lazy sequence would be drawn after the second seeding and
        // prove nothing.
        var first = Enumerable.Range(0, 200).Select(_ => GameRandom.RangeInclusive(0, 5)).ToList();
        GameRandom.Seed(7);
        var second = Enumerable.Range(0, 200).Select(_ => GameRandom.RangeInclusive(0, 5)).ToList();

        Assert.Equal(first, second);
        Assert.Equal([0, 1, 2, 3, 4, 5], first.Distinct().Order());
    }

    // A float clock stalls at 2^18 s; these start far past it.
    [Theory]
    [InlineData(262144.0)]
    [InlineData(360000.0)]
    public void ClocksKeepExactTimeLongAfterAFloatWouldStall(double start)
    {
        using var engine = new EngineFixture(1.0 / 120.0);
        var w = Boot(engine);
        // The three clocks jump together, so none has a gap to catch up on when stepping starts.
        Time.timeAsDouble = start;
        Time.unscaledTimeAsDouble = start;
        Time.fixedTimeAsDouble = start;
        var fixedBefore = w.FixedSteps;
        w.StartCoroutine(w.WaitGame(0.5f));
        w.StartCoroutine(w.WaitReal(0.25f));

        engine.Step(120);

        Assert.Equal(start + 1.0, Time.timeAsDouble, 5);
        Assert.Equal(start + 1.0, Time.unscaledTimeAsDouble, 5);
        Assert.InRange(w.FixedSteps - fixedBefore, 49, 51);
        // From 2^18 s up to 2^19 s neighbouring floats are 1/32 s apart, so the float stamp needs
        // this wide margin, while the double clocks above are held to five decimals.
        Assert.InRange(w.RealDoneAt - (float)start, 0.25f - 0.1f, 0.25f + 0.1f);
        Assert.NotEqual(-1f, w.GameDoneAt);
    }

    // Scales the physics cannot follow are clamped once, with one warning; the rest read as 0 (stopped).
    [Theory]
    [InlineData(1e8f, Time.MaximumTimeScale)]
    [InlineData(float.PositiveInfinity, Time.MaximumTimeScale)]
    [InlineData(float.MaxValue, Time.MaximumTimeScale)]
    [InlineData(Time.MaximumTimeScale, Time.MaximumTimeScale)]
    [InlineData(38f, 38f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-3f, 0f)]
    public void TimeScaleIsHeldToWhatThePhysicsFollows_AndGameTimeNeverOutrunsIt(float scale, float expected)
    {
        using var engine = new EngineFixture(1.0 / 120.0);
        var w = Boot(engine);
        Time.timeScale = scale;
        // Setting the same scale again must not warn a second time; the warning count below checks
        // this.
        Time.timeScale = scale;
        var gameBefore = Time.timeAsDouble;
        var fixedBefore = Time.fixedTimeAsDouble;

        engine.Step(240);

        Assert.Equal(expected, Time.timeScale);
        // NaN and negative scales compare as not greater than the maximum, so those rows expect no
        // warning.
        Assert.Equal(scale > Time.MaximumTimeScale ? 1 : 0, Debug.WarningCount);
        var game = Time.timeAsDouble - gameBefore;
        // 240 frames are 2 real seconds, so scale 38 must give 76 game seconds.
        Assert.Equal(2.0 * expected, game, 2);
        Assert.InRange(game - (Time.fixedTimeAsDouble - fixedBefore), -1e-6, Time.FixedStep);
    }
}
