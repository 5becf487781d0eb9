/*
 * Checks the order and timing of behaviour callbacks over an object's life: scene load, reload,
 * deferred destroy, late activation, a throwing callback and template instantiation. Recorder
 * writes each callback as "name.Callback" into the static Calls list, and the tests compare that
 * list with the expected sequence after loading a scene and stepping frames. Tests that read Calls
 * clear it first, and some clear it again midway to look at a single frame.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Objects;

public sealed class LifecycleTests
{
    /// <summary>
    /// Static so that recorders on different objects share one timeline. xUnit makes a new class
    /// instance per test, but this list outlives it, so leftovers must be cleared by hand.
    /// </summary>
    private static readonly List<string> Calls = [];

    private sealed class Recorder : Behaviour
    {
        public override void Awake() => Calls.Add(name + ".Awake");

        public override void OnEnable() => Calls.Add(name + ".OnEnable");

        public override void Start() => Calls.Add(name + ".Start");

        public override void Update() => Calls.Add(name + ".Update");

        public override void LateUpdate() => Calls.Add(name + ".LateUpdate");

        public override void OnDisable() => Calls.Add(name + ".OnDisable");

        public override void OnDestroy() => Calls.Add(name + ".OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates { get; private set; }

        public override void Update()
        {
            // Counted before the throw, so the number shows how often the engine called Update,
            // including the calls that failed.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    private static void BuildTwo()
    {
        new GameObject("A").AddComponent<Recorder>();
        new GameObject("B").AddComponent<Recorder>();
    }

    [Fact]
    public void FirstLoad_RunsEveryAwakeThenEveryEnableThenStartupHookThenStartBeforeFirstUpdate()
    {
        Calls.Clear();
        using var engine = new EngineFixture();
        // Registered before Load, because the hook runs during the first load, between the last
        // OnEnable and the first Start.
        SceneManager.RegisterStartupHook(() => Calls.Add("hook"));
        engine.Load("Main", BuildTwo);
        engine.Step();

        // Callbacks go in batches across objects, not object by object: B wakes before A is
        // enabled, and both have updated before A gets LateUpdate.
        Assert.Equal(
            ["A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable", "hook", "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"],
            Calls);
    }

    [Fact]
    public void Reload_RunsNoStartupHook_DestroysSceneObjects_AndKeepsTheKeptOnes()
    {
        Calls.Clear();
        using var engine = new EngineFixture();
        var hooks = 0;
        SceneManager.RegisterStartupHook(() => hooks++);
        GameObject? kept = null;
        engine.Load("Main", () =>
        {
            BuildTwo();
            // The builder runs again on reload. Without this check the second run would make
            // another "Kept" beside the one that survived.
            if (kept is null)
            {
                kept = new GameObject("Kept");
                kept.AddComponent<Recorder>();
                GameObject.DontDestroyOnLoad(kept);
            }
        });
        engine.Step();
        var firstA = GameObject.Find("A")!;

        SceneManager.LoadScene("Main");
        // Clearing after LoadScene and still finding A.OnDestroy below shows that the request is
        // carried out during the next frame, not inside the call.
        Calls.Clear();
        engine.Step();

        Assert.Equal(1, hooks);
        Assert.True(firstA.IsDestroyed);
        Assert.Contains("A.OnDestroy", Calls);
        Assert.DoesNotContain("Kept.OnDestroy", Calls);
        Assert.False(kept!.IsDestroyed);
        var newA = GameObject.Find("A");
        Assert.NotNull(newA);
        Assert.NotSame(firstA, newA);

        // The renewed objects start before their first update; the kept one does not start again.
        Calls.Clear();
        engine.Step();
        Assert.Equal(["A.Start", "B.Start"], Calls.Take(2));
        Assert.Contains("A.Update", Calls);
        Assert.Contains("Kept.Update", Calls);
        Assert.DoesNotContain("Kept.Start", Calls);
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_ThenTheObjectReportsIt()
    {
        Calls.Clear();
        using var engine = new EngineFixture();
        engine.Load("Main", BuildTwo);
        engine.Step();
        var a = GameObject.Find("A")!;
        // The child has no Recorder, so it adds nothing to Calls; its IsDestroyed flag shows that
        // destruction reaches down the tree.
        var child = new GameObject("Child");
        child.transform.SetParent(a.transform);

        GameObject.Destroy(a);
        Assert.False(a.IsDestroyed);
        Assert.True(a.IsDestroyPending);
        // Until the frame ends, a pending object can still be found, and it still gets Update and
        // LateUpdate in that frame.
        Assert.Same(a, GameObject.Find("A"));

        Calls.Clear();
        engine.Step();
        Assert.True(a.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("A"));
        // A's OnDisable and OnDestroy come after B.LateUpdate, so the removal waits until both
        // objects have finished the frame.
        Assert.Equal(["A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.OnDisable", "A.OnDestroy"], Calls);

        Calls.Clear();
        engine.Step();
        Assert.Equal(["B.Update", "B.LateUpdate"], Calls);
    }

    [Fact]
    public void DeactivatedObject_GetsNoUpdates_AndItsInactiveChildAwakesOnlyWhenShown()
    {
        Calls.Clear();
        using var engine = new EngineFixture();
        engine.Load("Main", () =>
        {
            var parent = new GameObject("P");
            var fx = new GameObject("FX");
            fx.transform.SetParent(parent.transform);
            fx.AddComponent<Recorder>();
            // Awake is held back until the builder has returned, so switching FX off here is early
            // enough to prevent it; the empty list below depends on that.
            fx.SetActive(false);
        });
        engine.Step();
        Assert.Empty(Calls);

        GameObject.Find("P")!.transform.Find("FX")!.gameObject.SetActive(true);
        // Awake and OnEnable run inside SetActive, before any frame. Start waits for the next
        // frame, where it precedes the first Update.
        Assert.Equal(["FX.Awake", "FX.OnEnable"], Calls);
        engine.Step();
        Assert.Equal(["FX.Awake", "FX.OnEnable", "FX.Start", "FX.Update", "FX.LateUpdate"], Calls);
    }

    [Fact]
    public void CallbackThatThrows_IsLoggedAndCounted_AndTheFrameGoesOn()
    {
        Calls.Clear();
        using var engine = new EngineFixture();
        Thrower? thrower = null;
        engine.Load("Main", () =>
        {
            // T is made before A, so its exception comes earlier in the frame; A's three updates
            // show that the rest of the batch still runs.
            thrower = new GameObject("T").AddComponent<Thrower>();
            new GameObject("A").AddComponent<Recorder>();
        });
        engine.Step(3);

        Assert.Equal(3, thrower!.Updates);
        Assert.Equal(3, engine.Host.ExceptionCount);
        Assert.Equal(3, Calls.Count(c => c == "A.Update"));
        Assert.Contains(Debug.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Template_BuildsAFreshTreeAtThePoseGiven_UnderTheParentGiven()
    {
        using var engine = new EngineFixture();
        var template = new Template("Thing", () =>
        {
            var root = new GameObject("Thing");
            var c = new GameObject("Inner");
            c.transform.SetParent(root.transform, false);
            c.transform.localPosition = new Vector3(0, 1, 0);
            return root;
        });
        Resources.Register("Thing", template);
        engine.Load("Main", () => new GameObject("Holder").transform.position = new Vector3(10, 0, 0));
        var holder = GameObject.Find("Holder")!;

        // The position given is in world space: under a holder at (10, 0, 0), world (10, 2, 0)
        // becomes local (0, 2, 0).
        var a = Resources.Load("Thing")!.Instantiate(new Vector3(10, 2, 0), Quaternion.Identity, holder.transform);
        var b = Resources.Load("Thing")!.Instantiate(new Vector3(0, 5, 0), Quaternion.Identity, null);

        Assert.NotSame(a, b);
        Assert.Same(holder.transform, a.transform.parent);
        Assert.Equal(new Vector3(0, 2, 0), a.transform.localPosition);
        // With no parent the root stands at (0, 5, 0), and Inner's local (0, 1, 0) puts it at
        // height 6.
        Assert.Equal(new Vector3(0, 6, 0), b.transform.Find("Inner")!.position);
        Assert.Null(Resources.Load("Missing"));
    }
}
