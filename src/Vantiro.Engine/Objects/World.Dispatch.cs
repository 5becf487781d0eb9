namespace Vantiro.Engine;

/// <summary>The per-frame callbacks: Start of newly enabled behaviours, then Update, LateUpdate and FixedUpdate.</summary>
internal static partial class World
{
    private static readonly DispatchList UpdateList = new(DispatchKind.Update);
    private static readonly DispatchList LateUpdateList = new(DispatchKind.LateUpdate);
    private static readonly DispatchList FixedUpdateList = new(DispatchKind.FixedUpdate);
    private static readonly List<Behaviour> StartQueue = [];
    private static bool _listsNeedCompaction;

    /// <summary>Brackets each behaviour's callback when it asks to; set through <see cref="EngineHost.Observer"/>.</summary>
    public static IFrameObserver? Observer { get; set; }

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

    public static void RunUpdate() => Dispatch(UpdateList);

    public static void RunLateUpdate() => Dispatch(LateUpdateList);

    public static void RunFixedUpdate() => Dispatch(FixedUpdateList);

    private static void Dispatch(DispatchList list)
    {
        if (list.Run(Observer))
        {
            _listsNeedCompaction = true;
        }
    }

    /// <summary>Drops destroyed behaviours from the dispatch lists, when a destroy has left any there.</summary>
    private static void CompactDispatchLists(bool always)
    {
        if (!always && !_listsNeedCompaction)
        {
            return;
        }

        UpdateList.Compact();
        LateUpdateList.Compact();
        FixedUpdateList.Compact();
        _listsNeedCompaction = false;
    }
}
