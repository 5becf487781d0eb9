using System.Collections;

namespace Vantiro.Engine;

/// <summary>
/// The live objects and the dispatch lists of their callbacks. Structural changes (destroys, scene
/// swaps) are buffered and committed at the end of the frame.
/// </summary>
internal static class World
{
    private static readonly List<GameObject> Roots = [];
    private static readonly List<Behaviour?> UpdateList = [];
    private static readonly List<Behaviour?> LateUpdateList = [];
    private static readonly List<Behaviour?> FixedUpdateList = [];
    private static readonly List<Behaviour> StartQueue = [];
    private static readonly List<Component> Building = [];
    private static readonly List<Coroutine> Coroutines = [];
    private static readonly List<GameObject> PendingDestroy = [];
    private static readonly List<Component> PendingComponentDestroy = [];
    private static readonly List<(GameObject Obj, double At)> DelayedDestroy = [];
    private static int _buildDepth;
    private static bool _listsNeedCompaction;

    /// <summary>Called with every exception a callback throws; the frame goes on.</summary>
    public static Action<Exception>? ExceptionSink { get; set; }

    public static int ExceptionCount { get; set; }

    public static IReadOnlyList<GameObject> RootObjects => Roots;

    public static bool IsBuilding => _buildDepth > 0;

    public static void Reset()
    {
        Roots.Clear();
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
        StartQueue.Clear();
        Building.Clear();
        Coroutines.Clear();
        PendingDestroy.Clear();
        PendingComponentDestroy.Clear();
        DelayedDestroy.Clear();
        _buildDepth = 0;
        ExceptionCount = 0;
    }

    public static void Report(Exception e)
    {
        ExceptionCount++;
        Debug.LogException(e);
        ExceptionSink?.Invoke(e);
    }

    public static void Register(GameObject obj) => Roots.Add(obj);

    public static void AddRoot(GameObject obj) => Roots.Add(obj);

    public static void RemoveRoot(GameObject obj) => Roots.Remove(obj);

    /// <summary>Defers Awake and OnEnable of everything created until the matching <see cref="EndBuild"/>.</summary>
    public static void BeginBuild() => _buildDepth++;

    /// <summary>Ends a build; the outermost one runs every pending Awake, then every pending OnEnable.</summary>
    public static void EndBuild()
    {
        if (--_buildDepth > 0)
        {
            return;
        }

        _buildDepth = 0;
        var batch = ListPool<Component>.Rent();
        batch.AddRange(Building);
        Building.Clear();
        foreach (var c in batch)
        {
            if (c is not Behaviour && !c.IsDestroyed)
            {
                c.OnActiveChanged();
            }
        }

        foreach (var c in batch)
        {
            if (c is Behaviour b && !b.IsDestroyed && !b.Awakened && b.gameObject.activeInHierarchy)
            {
                RunAwake(b);
            }
        }

        foreach (var c in batch)
        {
            if (c is Behaviour b && !b.IsDestroyed && b.Awakened && !b.LiveEnabled && b.isActiveAndEnabled)
            {
                RunEnable(b);
            }
        }

        ListPool<Component>.Return(batch);
    }

    public static void OnComponentAdded(Component component)
    {
        if (IsBuilding)
        {
            Building.Add(component);
            return;
        }

        if (component is not Behaviour b)
        {
            component.OnActiveChanged();
            return;
        }

        if (b.gameObject.activeInHierarchy)
        {
            RunAwake(b);
            if (b.isActiveAndEnabled && !b.LiveEnabled)
            {
                RunEnable(b);
            }
        }
    }

    public static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.Awakened || !b.gameObject.activeInHierarchy)
        {
            return;
        }

        if (b.enabled && !b.LiveEnabled)
        {
            RunEnable(b);
        }
        else if (!b.enabled && b.LiveEnabled)
        {
            RunDisable(b);
        }
    }

    public static void OnHierarchyActiveChanged(GameObject root)
    {
        if (IsBuilding)
        {
            return;
        }

        var list = ListPool<Behaviour>.Rent();
        CollectBehaviours(root.transform, list);
        var active = root.activeInHierarchy;
        foreach (var b in list)
        {
            if (b.IsDestroyed)
            {
                continue;
            }

            if (active && b.gameObject.activeInHierarchy)
            {
                if (!b.Awakened)
                {
                    RunAwake(b);
                }

                if (b.isActiveAndEnabled && !b.LiveEnabled)
                {
                    RunEnable(b);
                }
            }
            else if (!active && b.LiveEnabled)
            {
                RunDisable(b);
            }
        }

        ListPool<Behaviour>.Return(list);
        NotifyComponents(root.transform);
    }

    private static void NotifyComponents(Transform t)
    {
        foreach (var c in t.gameObject.Components)
        {
            if (c is not Behaviour)
            {
                c.OnActiveChanged();
            }
        }

        for (var i = 0; i < t.Children.Count; i++)
        {
            NotifyComponents(t.Children[i]);
        }
    }

    private static void CollectBehaviours(Transform t, List<Behaviour> into)
    {
        foreach (var c in t.gameObject.Components)
        {
            if (c is Behaviour b)
            {
                into.Add(b);
            }
        }

        for (var i = 0; i < t.Children.Count; i++)
        {
            CollectBehaviours(t.Children[i], into);
        }
    }

    private static void RunAwake(Behaviour b)
    {
        b.Awakened = true;
        try
        {
            b.Awake();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void RunEnable(Behaviour b)
    {
        if (b.IsDestroyed || b.gameObject.IsDestroyed)
        {
            return;
        }

        b.LiveEnabled = true;
        if (!b.InDispatchLists)
        {
            b.InDispatchLists = true;
            if ((b.Overrides & Behaviour.Callbacks.Update) != 0)
            {
                UpdateList.Add(b);
            }

            if ((b.Overrides & Behaviour.Callbacks.LateUpdate) != 0)
            {
                LateUpdateList.Add(b);
            }

            if ((b.Overrides & Behaviour.Callbacks.FixedUpdate) != 0)
            {
                FixedUpdateList.Add(b);
            }
        }

        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            StartQueue.Add(b);
        }

        b.OnActiveChanged();
        try
        {
            b.OnEnable();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void RunDisable(Behaviour b)
    {
        b.LiveEnabled = false;
        b.OnActiveChanged();
        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>Runs Start for every behaviour enabled since the last frame that has not started.</summary>
    public static void RunStarts()
    {
        for (var i = 0; i < StartQueue.Count; i++)
        {
            var b = StartQueue[i];
            b.StartQueued = false;
            if (b.Started || !b.isActiveAndEnabled)
            {
                continue;
            }

            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }

        StartQueue.Clear();
    }

    public static void RunUpdate() => Dispatch(UpdateList, 0);

    public static void RunLateUpdate() => Dispatch(LateUpdateList, 1);

    public static void RunFixedUpdate() => Dispatch(FixedUpdateList, 2);

    private static void Dispatch(List<Behaviour?> list, int kind)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null)
            {
                continue;
            }

            if (b.IsDestroyed)
            {
                list[i] = null;
                _listsNeedCompaction = true;
                continue;
            }

            if (!b.Started || !b.LiveEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case 0:
                        b.Update();
                        break;
                    case 1:
                        b.LateUpdate();
                        break;
                    default:
                        b.FixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    public static Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            co.IsDone = true;
            return co;
        }

        Advance(co);
        if (!co.IsDone)
        {
            Coroutines.Add(co);
        }

        return co;
    }

    public static void StopCoroutines(Behaviour owner)
    {
        foreach (var co in Coroutines)
        {
            if (co.Owner == owner)
            {
                co.IsDone = true;
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over (frame waits resume on a later frame).</summary>
    public static void RunCoroutines()
    {
        var count = Coroutines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = Coroutines[i];
            if (co.IsDone)
            {
                continue;
            }

            if (co.Owner.IsDestroyed || !co.Owner.gameObject.activeInHierarchy)
            {
                co.IsDone = true;
                continue;
            }

            var due = co.WaitKind switch
            {
                1 => Time.timeAsDouble >= co.ResumeAt,
                2 => Time.unscaledTimeAsDouble >= co.ResumeAt,
                _ => Time.frameCount > co.ResumeFrame,
            };
            if (due)
            {
                Advance(co);
            }
        }

        Coroutines.RemoveAll(static c => c.IsDone);
    }

    private static void Advance(Coroutine co)
    {
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch (Exception e)
        {
            co.IsDone = true;
            Report(e);
            return;
        }

        if (!more || co.IsDone)
        {
            co.IsDone = true;
            return;
        }

        switch (co.Routine.Current)
        {
            case WaitForSeconds w:
                co.WaitKind = 1;
                co.ResumeAt = Time.timeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.WaitKind = 2;
                co.ResumeAt = Time.unscaledTimeAsDouble + r.Seconds;
                break;
            default:
                co.WaitKind = 0;
                co.ResumeFrame = Time.frameCount;
                break;
        }
    }

    public static void RequestDestroy(GameObject obj, float delay)
    {
        if (delay > 0f)
        {
            DelayedDestroy.Add((obj, Time.timeAsDouble + delay));
            return;
        }

        if (!obj.IsDestroyPending)
        {
            obj.IsDestroyPending = true;
            PendingDestroy.Add(obj);
        }
    }

    public static void RequestDestroy(Component component) => PendingComponentDestroy.Add(component);

    /// <summary>Commits the destroys requested this frame (and delayed ones now due).</summary>
    public static void FlushDestroys()
    {
        for (var i = DelayedDestroy.Count - 1; i >= 0; i--)
        {
            if (Time.timeAsDouble >= DelayedDestroy[i].At)
            {
                RequestDestroy(DelayedDestroy[i].Obj, 0f);
                DelayedDestroy.RemoveAt(i);
            }
        }

        // Destroying may request further destroys (OnDestroy callbacks); run until none are left.
        while (PendingDestroy.Count > 0 || PendingComponentDestroy.Count > 0)
        {
            if (PendingComponentDestroy.Count > 0)
            {
                var comps = ListPool<Component>.Rent();
                comps.AddRange(PendingComponentDestroy);
                PendingComponentDestroy.Clear();
                foreach (var c in comps)
                {
                    DestroyComponentNow(c);
                }

                ListPool<Component>.Return(comps);
            }

            if (PendingDestroy.Count > 0)
            {
                var objs = ListPool<GameObject>.Rent();
                objs.AddRange(PendingDestroy);
                PendingDestroy.Clear();
                foreach (var o in objs)
                {
                    DestroyNow(o);
                }

                ListPool<GameObject>.Return(objs);
            }
        }

        if (_listsNeedCompaction)
        {
            UpdateList.RemoveAll(static b => b is null || b.IsDestroyed);
            LateUpdateList.RemoveAll(static b => b is null || b.IsDestroyed);
            FixedUpdateList.RemoveAll(static b => b is null || b.IsDestroyed);
            _listsNeedCompaction = false;
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            if (b.LiveEnabled)
            {
                RunDisable(b);
            }

            if (b.Awakened)
            {
                try
                {
                    b.OnDestroy();
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }

            _listsNeedCompaction = true;
        }

        c.IsDestroyed = true;
        c.OnDetached();
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>Destroys an object and its subtree now: OnDisable, then OnDestroy, then detach.</summary>
    public static void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var behaviours = ListPool<Behaviour>.Rent();
        CollectBehaviours(obj.transform, behaviours);
        foreach (var b in behaviours)
        {
            if (b.LiveEnabled)
            {
                RunDisable(b);
            }
        }

        foreach (var b in behaviours)
        {
            if (b.Awakened && !b.IsDestroyed)
            {
                try
                {
                    b.OnDestroy();
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
        }

        ListPool<Behaviour>.Return(behaviours);
        if (obj.transform.parent is null)
        {
            Roots.Remove(obj);
        }
        else
        {
            obj.transform.parent.Children.Remove(obj.transform);
        }

        MarkDestroyed(obj.transform);
        _listsNeedCompaction = true;
    }

    private static void MarkDestroyed(Transform t)
    {
        var obj = t.gameObject;
        obj.IsDestroyed = true;
        foreach (var c in obj.Components)
        {
            c.IsDestroyed = true;
            c.OnDetached();
        }

        for (var i = 0; i < t.Children.Count; i++)
        {
            MarkDestroyed(t.Children[i]);
        }
    }

    /// <summary>Destroys every root not kept across loads (a scene unload).</summary>
    public static void DestroySceneObjects()
    {
        var doomed = new List<GameObject>();
        foreach (var r in Roots)
        {
            if (!r.KeptAcrossLoads)
            {
                doomed.Add(r);
            }
        }

        foreach (var r in doomed)
        {
            DestroyNow(r);
        }

        DelayedDestroy.RemoveAll(static d => d.Obj.IsDestroyed || !d.Obj.KeptAcrossLoads);
        Coroutines.RemoveAll(static c => c.Owner.IsDestroyed);
        StartQueue.RemoveAll(static b => b.IsDestroyed);
        UpdateList.RemoveAll(static b => b is null || b.IsDestroyed);
        LateUpdateList.RemoveAll(static b => b is null || b.IsDestroyed);
        FixedUpdateList.RemoveAll(static b => b is null || b.IsDestroyed);
    }

    public static GameObject? Find(string name)
    {
        foreach (var r in Roots)
        {
            var found = FindIn(r.transform, name, null);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var r in Roots)
        {
            var found = FindIn(r.transform, null, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in Roots)
        {
            CollectTagged(r.transform, tag, list);
        }

        return list.ToArray();
    }

    private static void CollectTagged(Transform t, string tag, List<GameObject> into)
    {
        var o = t.gameObject;
        if (!o.activeSelf || o.IsDestroyed)
        {
            return;
        }

        if (o.tag == tag)
        {
            into.Add(o);
        }

        for (var i = 0; i < t.Children.Count; i++)
        {
            CollectTagged(t.Children[i], tag, into);
        }
    }

    private static GameObject? FindIn(Transform t, string? name, string? tag)
    {
        var o = t.gameObject;
        if (!o.activeSelf || o.IsDestroyed)
        {
            return null;
        }

        if ((name is not null && o.name == name) || (tag is not null && o.tag == tag))
        {
            return o;
        }

        for (var i = 0; i < t.Children.Count; i++)
        {
            var found = FindIn(t.Children[i], name, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        foreach (var r in Roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive)
        where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive)
        where T : class
    {
        foreach (var r in Roots)
        {
            r.GetComponentsInChildren(results, includeInactive);
        }
    }
}
