/*
 * Decides when behaviours receive Awake, OnEnable and OnDisable, and enters them in the dispatch
 * lists and the Start queue. Components created during a build wait in Building until the
 * outermost EndBuild; outside a build, OnComponentAdded handles them at once. Later changes arrive
 * through OnBehaviourEnabledChanged for one behaviour or OnHierarchyActiveChanged for a subtree.
 * These paths share RunAwake, RunEnable and RunDisable, and the Awakened and LiveEnabled flags
 * keep a callback from being repeated.
 */
namespace Vantiro.Engine;

/// <summary>Building, Awake, OnEnable and OnDisable: when a behaviour joins and leaves the frame.</summary>
internal static partial class World
{
    private static readonly List<Component> Building = [];
    private static int _buildDepth;

    public static bool IsBuilding => _buildDepth > 0;

    /// <summary>Defers Awake and OnEnable of everything created until the matching <see cref="EndBuild"/>.</summary>
    public static void BeginBuild() => _buildDepth++;

    /// <summary>Ends a build; the outermost one runs every pending Awake, then every pending OnEnable.</summary>
    public static void EndBuild()
    {
        // Builds nest: with two open, the inner call goes from 2 to 1 and returns, and the outer
        // one reaches 0 and runs the batch.
        if (--_buildDepth > 0)
        {
            return;
        }

        _buildDepth = 0;
        // The batch is detached from Building first, since an Awake below may instantiate a
        // template and so open and finish a build of its own.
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
            // A behaviour on an inactive object is skipped and gets its Awake when the hierarchy
            // becomes active. A disabled one on an active object still gets Awake now.
            if (c is Behaviour b && !b.IsDestroyed && !b.Awakened && b.gameObject.activeInHierarchy)
            {
                RunAwake(b);
            }
        }

        foreach (var c in batch)
        {
            // State is tested again because any Awake in the batch may have destroyed, disabled or
            // already enabled this behaviour.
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
            // Awake may have switched the behaviour off, or toggled it so that it is already live.
            if (b.isActiveAndEnabled && !b.LiveEnabled)
            {
                RunEnable(b);
            }
        }
    }

    public static void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake, or on an inactive object, the new value needs no action: the later
        // activation reads enabled itself.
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
        // During a build nothing is dispatched, as EndBuild looks at the final active state.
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

            // An active root can still have inactive children, so each behaviour's own object is
            // checked. Here Awake and OnEnable run back to back per behaviour, not in two passes
            // as in EndBuild.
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

    /// <summary>
    /// Covers only plain components, because behaviours get OnActiveChanged from RunEnable and
    /// RunDisable.
    /// </summary>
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

    /// <summary>
    /// Collects parents before children and includes inactive objects, leaving callers to filter.
    /// </summary>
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
        // Set before the call, so an Awake that throws is reported and not retried, and a change
        // of enabled inside Awake takes effect at once.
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
        // Disabling does not take a behaviour out of the lists, so this flag prevents a second
        // entry when it is enabled again.
        if (!b.InDispatchLists)
        {
            b.InDispatchLists = true;
            UpdateList.AddIfOverridden(b);
            LateUpdateList.AddIfOverridden(b);
            FixedUpdateList.AddIfOverridden(b);
        }

        // Enabling, disabling and enabling again before the next RunStarts leaves one queue entry.
        // If it is disabled when its turn comes, RunStarts clears StartQueued and a later enable
        // queues it again.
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
}
