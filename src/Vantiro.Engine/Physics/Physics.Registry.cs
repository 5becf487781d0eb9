namespace Vantiro.Engine;

/// <summary>Which colliders and bodies take part, which body each collider belongs to, and their poses.</summary>
public static partial class Physics
{
    private static readonly List<Collider> LiveColliders = [];
    private static readonly List<Rigidbody> LiveBodies = [];
    private static readonly List<Collider> Triggers = [];
    private static readonly List<Rigidbody> Moving = [];
    private static readonly BroadPhase Broad = new();
    private static int _nextId;
    private static bool _ownershipDirty = true;
    private static bool _inStep;

    internal static void Register(Collider c)
    {
        if (c.IsLive)
        {
            return;
        }

        // A collider keeps its id while it comes and goes, so ties break the same way however often it is toggled.
        if (c.Generation != Generation)
        {
            c.Generation = Generation;
            c.Id = ++_nextId;
        }

        c.RegistryIndex = LiveColliders.Count;
        c.Xf ??= c.transform;
        c.Owner = null;
        c.OwnerPath.Clear();
        LiveColliders.Add(c);
        _ownershipDirty = true;
        Broad.MarkMembershipChanged();
    }

    internal static void Unregister(Collider c)
    {
        if (!c.IsLive)
        {
            c.RegistryIndex = -1;
            return;
        }

        var i = c.RegistryIndex;
        var last = LiveColliders[^1];
        LiveColliders[i] = last;
        last.RegistryIndex = i;
        LiveColliders.RemoveAt(LiveColliders.Count - 1);
        c.RegistryIndex = -1;
        _ownershipDirty = true;
        Broad.MarkMembershipChanged();
    }

    internal static void Register(Rigidbody b)
    {
        if (b.IsLive)
        {
            return;
        }

        if (b.Generation != Generation)
        {
            b.Generation = Generation;
            b.Id = ++_nextId;
        }

        // Kept in id order: bodies move in the order they were made.
        var at = LiveBodies.Count;
        while (at > 0 && LiveBodies[at - 1].Id > b.Id)
        {
            at--;
        }

        LiveBodies.Insert(at, b);
        b.Registered = true;
        _ownershipDirty = true;
    }

    internal static void Unregister(Rigidbody b)
    {
        if (!b.IsLive)
        {
            b.Registered = false;
            return;
        }

        LiveBodies.Remove(b);
        b.Registered = false;
        b.Colliders.Clear();
        _ownershipDirty = true;
    }

    /// <summary>Queues a body whose <see cref="Rigidbody.MovePosition"/> or <see cref="Rigidbody.MoveRotation"/> waits for the next step.</summary>
    internal static void NoteMove(Rigidbody b) => Moving.Add(b);

    private static void ApplyPendingMoves()
    {
        // Applied even to a body that left the world meanwhile, so no move is held back for good.
        for (var i = 0; i < Moving.Count; i++)
        {
            Moving[i].ApplyPendingMove();
        }

        Moving.Clear();
    }

    /// <summary>Poses every collider from its transform, finds each collider's body again if anything that
    /// decides it has changed, and re-sorts the broad phase.</summary>
    private static void PoseAll()
    {
        Triggers.Clear();
        for (var i = 0; i < LiveColliders.Count; i++)
        {
            var c = LiveColliders[i];
            if (!_ownershipDirty && !PathHolds(c))
            {
                _ownershipDirty = true;
            }

            c.Pose();
            if (c.isTrigger)
            {
                Triggers.Add(c);
            }
        }

        if (_ownershipDirty)
        {
            ResolveOwnership();
        }

        Broad.Update(LiveColliders);
    }

    private static void ResolveOwnership()
    {
        _ownershipDirty = false;
        for (var i = 0; i < LiveBodies.Count; i++)
        {
            LiveBodies[i].Colliders.Clear();
        }

        for (var i = 0; i < LiveColliders.Count; i++)
        {
            var c = LiveColliders[i];
            Resolve(c);
            c.Owner?.Colliders.Add(c);
        }

        for (var i = 0; i < LiveBodies.Count; i++)
        {
            SortById(LiveBodies[i].Colliders);
        }
    }

    /// <summary>Whether the parents walked when the collider's body was found are still its parents.</summary>
    private static bool PathHolds(Collider c)
    {
        var t = c.Xf ??= c.transform;
        var path = c.OwnerPath;
        for (var i = 0; i < path.Count; i++)
        {
            var p = t.parent;
            if (p != path[i])
            {
                return false;
            }

            if (p is null)
            {
                return true;
            }

            t = p;
        }

        return true;
    }

    private static void Resolve(Collider c)
    {
        c.OwnerPath.Clear();
        var t = c.transform;
        while (true)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { IsLive: true } rb)
                {
                    c.Owner = rb;
                    return;
                }
            }

            var p = t.parent;
            c.OwnerPath.Add(p);
            if (p is null)
            {
                c.Owner = null;
                return;
            }

            t = p;
        }
    }

    private static void SortById(List<Collider> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Id > c.Id)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = c;
        }
    }
}
