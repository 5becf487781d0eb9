/*
 * Queues destroy requests and carries them out in FlushDestroys, which first promotes delayed
 * requests that are due and then drains the component and object queues until both are empty.
 * DestroyComponentNow removes one component, while DestroyNow takes down an object with its whole
 * subtree. A scene unload skips the queues and calls DestroyNow directly on each root that is not
 * kept. Destroyed behaviours can linger in the dispatch lists, so both routes finish by compacting
 * them.
 */
namespace Vantiro.Engine;

/// <summary>Destroys: requested during the frame, committed at its end (OnDisable, then OnDestroy, then detach).</summary>
internal static partial class World
{
    private static readonly List<GameObject> PendingDestroy = [];
    private static readonly List<Component> PendingComponentDestroy = [];
    private static readonly List<(GameObject Obj, double At)> DelayedDestroy = [];

    public static void RequestDestroy(GameObject obj, float delay)
    {
        // The deadline is in game time. IsDestroyPending is not set yet, so an object may be
        // listed here several times; the check below merges the duplicates once they fall due.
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

    /// <summary>
    /// Duplicates are accepted, since DestroyComponentNow returns early for a component already
    /// destroyed.
    /// </summary>
    public static void RequestDestroy(Component component) => PendingComponentDestroy.Add(component);

    /// <summary>Commits the destroys requested this frame (and delayed ones now due).</summary>
    public static void FlushDestroys()
    {
        // Walking backwards lets RemoveAt drop an entry without shifting those still to be
        // visited.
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
                // The queue is copied and cleared before any callback runs, because OnDestroy may
                // request more destroys and adding to a list during its own foreach throws. Those
                // new requests are handled in the next round of the loop.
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

        CompactDispatchLists(always: false);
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

            // A behaviour whose Awake never ran, for example on an object that was never active,
            // gets no OnDestroy either.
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

        // The flag is set only after the callbacks, so a component requesting its own destroy from
        // OnDestroy is queued again, and the next round skips it.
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

        // The subtree's behaviours are gathered before any callback runs, so callbacks that change
        // the hierarchy do not disturb the loops below.
        var behaviours = ListPool<Behaviour>.Rent();
        CollectBehaviours(obj.transform, behaviours);
        foreach (var b in behaviours)
        {
            if (b.LiveEnabled)
            {
                RunDisable(b);
            }
        }

        // A second loop makes each OnDisable in the subtree run before the first OnDestroy, while
        // the objects are still attached.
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

    /// <summary>
    /// Flags the object, its components and all descendants. Only the top object was unlinked from
    /// its parent or the roots; links inside the subtree stay as they were.
    /// </summary>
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
        // Doomed roots are collected first because DestroyNow removes them from Roots, which would
        // break a foreach over it.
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

        // Purges what still refers to the old scene, so no delayed destroy, coroutine or Start
        // carries over for a destroyed object.
        DelayedDestroy.RemoveAll(static d => d.Obj.IsDestroyed || !d.Obj.KeptAcrossLoads);
        Coroutines.RemoveAll(static c => c.Owner.IsDestroyed);
        StartQueue.RemoveAll(static b => b.IsDestroyed);
        CompactDispatchLists(always: true);
    }
}
