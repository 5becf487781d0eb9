/*
 * Checks that callbacks which destroy, deactivate or build other objects leave the surrounding
 * batch complete and in order. Recorder logs to the static Calls list and then runs an optional
 * hook, through which a test makes its nested change. Make builds one recorded object and
 * LoadTwoTrees a scene of two small trees. A last test compares the two forms of
 * FindObjectsOfType.
 */
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Objects;

/// <summary>
/// Callbacks that change the scene while the engine is walking a batch of objects: each batch is its own
/// (reused) list, so a nested build, destroy or activation must neither lose nor repeat a callback.
/// </summary>
public sealed class ReentrantChangeTests
{
    private static readonly List<string> Calls = [];

    private sealed class Recorder : Behaviour
    {
        public Action<Recorder>? OnAwake { get; set; }

        public Action<Recorder>? OnDisabled { get; set; }

        public Action<Recorder>? OnDestroyed { get; set; }

        public override void Awake()
        {
            // The entry is written before the hook runs, so callbacks caused by the hook appear
            // after the one that caused them.
            Calls.Add(name + ".Awake");
            OnAwake?.Invoke(this);
        }

        public override void OnEnable() => Calls.Add(name + ".OnEnable");

        public override void OnDisable()
        {
            Calls.Add(name + ".OnDisable");
            OnDisabled?.Invoke(this);
        }

        public override void OnDestroy()
        {
            Calls.Add(name + ".OnDestroy");
            OnDestroyed?.Invoke(this);
        }
    }

    private static Recorder Make(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }

        return go.AddComponent<Recorder>();
    }

    // Two roots, A and B, each with one child.
    private static (Recorder A, Recorder B) LoadTwoTrees(EngineFixture engine)
    {
        // Loading adds Awake and OnEnable entries of its own, so tests using this helper clear the
        // list again before the change they examine.
        Calls.Clear();
        Recorder a = null!;
        Recorder b = null!;
        engine.Load("Main", () =>
        {
            a = Make("A");
            Make("A1", a.transform);
            b = Make("B");
            Make("B1", b.transform);
        });
        return (a, b);
    }

    [Fact]
    public void OnDestroyThatDestroysAnotherTree_BothTreesGetEveryCallbackOnce()
    {
        using var engine = new EngineFixture();
        var (a, b) = LoadTwoTrees(engine);
        // Runs while A's tree is being destroyed at the end of the frame. The new request is
        // served in that same frame, so a single Step is enough for both trees.
        a.OnDestroyed = _ => GameObject.Destroy(b.gameObject);
        engine.Step();
        Calls.Clear();

        GameObject.Destroy(a.gameObject);
        engine.Step();

        // A's tree finishes first, with its disables ahead of its destroys; B's tree then follows
        // as a batch of its own.
        Assert.Equal(
            ["A.OnDisable", "A1.OnDisable", "A.OnDestroy", "A1.OnDestroy", "B.OnDisable", "B1.OnDisable", "B.OnDestroy", "B1.OnDestroy"],
            Calls);
        Assert.True(b.gameObject.IsDestroyed);
    }

    [Fact]
    public void OnDisableThatDeactivatesAnotherTree_DuringADeactivation_EachDisablesOnce()
    {
        using var engine = new EngineFixture();
        var (a, b) = LoadTwoTrees(engine);
        a.OnDisabled = _ => b.gameObject.SetActive(false);
        engine.Step();
        Calls.Clear();

        a.gameObject.SetActive(false);

        // SetActive calls OnDisable at once, so B's whole tree is handled inside A's callback, and
        // A1 has its turn when that returns.
        Assert.Equal(["A.OnDisable", "B.OnDisable", "B1.OnDisable", "A1.OnDisable"], Calls);
    }

    [Fact]
    public void AwakeThatInstantiatesATemplate_TheOuterBatchStillAwakesAndEnablesInOrder()
    {
        Calls.Clear();
        using var engine = new EngineFixture();
        engine.Load("Main", () => { });
        var inner = new Template("Inner", () =>
        {
            var r = Make("I");
            Make("I1", r.transform);
            return r.gameObject;
        });
        var outer = new Template("Outer", () =>
        {
            var r = Make("O");
            // Setting the hook after Make is still in time, since Awake waits until the template's
            // builder has returned.
            r.OnAwake = _ => inner.Instantiate();
            Make("O1", r.transform);
            return r.gameObject;
        });

        outer.Instantiate();

        // The inner template is woken and enabled completely inside O.Awake. Only then does the
        // outer batch go on with O1.Awake, followed by its own enables.
        Assert.Equal(
            ["O.Awake", "I.Awake", "I1.Awake", "I.OnEnable", "I1.OnEnable", "O1.Awake", "O.OnEnable", "O1.OnEnable"],
            Calls);
    }

    [Fact]
    public void FindObjectsOfType_IntoAList_AppendsWhatTheAllocatingFormReturns()
    {
        using var engine = new EngineFixture();
        engine.Load("Main", () =>
        {
            var a = Make("A");
            Make("A1", a.transform).gameObject.SetActive(false);
            Make("B");
        });
        // The null entry placed first shows that the list is appended to and not cleared: the
        // result is null, then the active matches, then those found with inactive ones included.
        var results = new List<Recorder> { null! };

        GameObject.FindObjectsOfType(results);
        GameObject.FindObjectsOfType(results, includeInactive: true);

        var active = GameObject.FindObjectsOfType<Recorder>();
        var all = GameObject.FindObjectsOfType<Recorder>(includeInactive: true);
        Assert.Equal(["A", "B"], active.Select(r => r.name));
        Assert.Equal([null!, .. active, .. all], results);
    }
}
