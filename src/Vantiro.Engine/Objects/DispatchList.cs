namespace Vantiro.Engine;

/// <summary>
/// The behaviours that override one per-frame callback, in the order they were first enabled. A behaviour
/// found destroyed while the list runs is blanked in place (the list may be growing under the loop) and
/// dropped at the next compaction.
/// </summary>
internal sealed class DispatchList(DispatchKind kind)
{
    private readonly List<Behaviour?> _items = [];

    public DispatchKind Kind => kind;

    /// <summary>The frame phase this list runs in, as an observer sees it.</summary>
    public FramePhase Phase { get; } = kind switch
    {
        DispatchKind.Update => FramePhase.Update,
        DispatchKind.LateUpdate => FramePhase.LateUpdate,
        _ => FramePhase.FixedSteps,
    };

    /// <summary>Adds the behaviour when it overrides this list's callback.</summary>
    public void AddIfOverridden(Behaviour b)
    {
        var callback = kind switch
        {
            DispatchKind.Update => Behaviour.Callbacks.Update,
            DispatchKind.LateUpdate => Behaviour.Callbacks.LateUpdate,
            _ => Behaviour.Callbacks.FixedUpdate,
        };
        if ((b.Overrides & callback) != 0)
        {
            _items.Add(b);
        }
    }

    public void Clear() => _items.Clear();

    /// <summary>Calls the callback of every started, live behaviour in the list when the run began.</summary>
    /// <returns>Whether a destroyed behaviour was blanked, so the list wants compacting.</returns>
    public bool Run(IFrameObserver? observer)
    {
        var watcher = observer is { ObservesBehaviours: true } ? observer : null;
        var blanked = false;
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _items[i];
            if (b is null)
            {
                continue;
            }

            if (b.IsDestroyed)
            {
                _items[i] = null;
                blanked = true;
                continue;
            }

            if (!b.Started || !b.LiveEnabled)
            {
                continue;
            }

            watcher?.BehaviourStarted(Phase, b);
            try
            {
                Call(b);
            }
            catch (Exception e)
            {
                World.Report(e);
            }

            watcher?.BehaviourEnded(Phase, b);
        }

        return blanked;
    }

    public void Compact() => _items.RemoveAll(static b => b is null || b.IsDestroyed);

    private void Call(Behaviour b)
    {
        switch (kind)
        {
            case DispatchKind.Update:
                b.Update();
                break;
            case DispatchKind.LateUpdate:
                b.LateUpdate();
                break;
            default:
                b.FixedUpdate();
                break;
        }
    }
}
