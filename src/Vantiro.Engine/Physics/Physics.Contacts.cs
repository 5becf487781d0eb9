/*
 * Turns the touches and trigger overlaps found in a physics step into enter and exit callbacks on
 * behaviours. AddTouch gathers touches, FindTriggerPairs gathers overlaps, CollectEvents compares
 * both with what the previous step left and queues the differences, and Deliver sends the queue.
 * They must run in that order: CollectEvents empties the lists it reads, and without a fresh
 * FindTriggerPairs every remembered overlap would look ended. The static lists are reused between
 * steps, with _wasTouching and Overlapping carrying the memory across. Callbacks can remove
 * objects while the queue is being sent, so liveness is checked again for each event.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantiro.Engine;

/// <summary>What touches and overlaps what, what changed since the last step, and telling the behaviours.</summary>
public static partial class Physics
{
    private static readonly List<Touch> Touches = [];
    private static readonly List<Touch> Begins = [];
    /// <summary>
    /// Pairs met on the way during a step, which may no longer overlap at its end; FindTriggerPairs
    /// uses them up.
    /// </summary>
    private static readonly List<(Collider Sphere, Collider Trigger)> Passes = [];
    private static readonly List<ContactEvent> Events = [];
    /// <summary>
    /// Pair keys of the last collected step. A pair that drops out is forgotten without an event,
    /// as touches report only their beginning.
    /// </summary>
    private static List<long> _wasTouching = [];
    private static List<long> _nowTouching = [];
    /// <summary>
    /// Overlaps that still held at the end of the last step, one per key and in key order, which
    /// the walk in CollectEvents relies on.
    /// </summary>
    private static readonly List<TriggerPair> Overlapping = [];
    private static readonly List<TriggerPair> NowOverlapping = [];
    private static Collision? _toSphere;
    private static Collision? _toOther;

    private enum EventKind : byte
    {
        CollisionBegin,
        TriggerEnter,
        TriggerExit,
    }

    /// <summary>Records that a sphere of <paramref name="body"/> touches <paramref name="other"/>; the nearest record of a collider wins.</summary>
    private static void AddTouch(Rigidbody body, Collider sphere, Collider other, float key, Vector3 point, Vector3 normal, Vector3 impact)
    {
        // The moving body's id fills the high half, the other side's body id (or collider id if it
        // has no body) the low half: 3 and 7 give 3 * 2^32 + 7 = 12884901895. Colliders of one
        // body share a key, so sliding from one to the next begins no new contact.
        var pair = ((long)body.Id << 32) | (uint)(other.Owner?.Id ?? other.Id);
        for (var i = 0; i < Touches.Count; i++)
        {
            if (Touches[i].Body == body && Touches[i].Other == other)
            {
                if (key < Touches[i].Key)
                {
                    Touches[i] = new Touch(body, sphere, other, pair, key, point, normal, impact);
                }

                return;
            }
        }

        Touches.Add(new Touch(body, sphere, other, pair, key, point, normal, impact));
    }

    private static void FindTriggerPairs()
    {
        NowOverlapping.Clear();
        for (var i = 0; i < Triggers.Count; i++)
        {
            var t = Triggers[i];
            if (!t.IsLive || t.Kind == ShapeKind.None)
            {
                continue;
            }

            Scratch.Clear();
            // The query compares bounds only; Shapes.Overlap below decides on the real shapes.
            Broad.Query(t.AabbMin, t.AabbMax, Scratch);
            for (var j = 0; j < Scratch.Count; j++)
            {
                var c = Scratch[j];

                // Two triggers meet once, from the one made first.
                if (c == t || !c.IsLive || (c.isTrigger && c.Id < t.Id) || !MayTrigger(t, c))
                {
                    continue;
                }

                if (Shapes.Overlap(t, c))
                {
                    NowOverlapping.Add(TriggerPair.Of(t, c, atEnd: true));
                }
            }
        }

        for (var i = 0; i < Passes.Count; i++)
        {
            var (sphere, trigger) = Passes[i];
            // Either side may have left the world since the pass was recorded.
            if (sphere.IsLive && trigger.IsLive && MayTrigger(sphere, trigger))
            {
                NowOverlapping.Add(TriggerPair.Of(sphere, trigger, atEnd: false));
            }
        }

        Passes.Clear();
        var span = CollectionsMarshal.AsSpan(NowOverlapping);
        // Equal keys put the pair overlapping at the end first, so the pass below that keeps the
        // first of each key keeps that one.
        span.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : b.AtEnd.CompareTo(a.AtEnd));

        // A pair both passed and overlapping at the end is simply overlapping.
        var w = 0;
        for (var i = 0; i < span.Length; i++)
        {
            if (w == 0 || span[w - 1].Key != span[i].Key)
            {
                span[w++] = span[i];
            }
        }

        // Trims the list only after the last use of the span, which is a view of the list's own
        // storage.
        NowOverlapping.RemoveRange(w, NowOverlapping.Count - w);
    }

    /// <summary>At least one side on a rigidbody, and not both on the same one.</summary>
    private static bool MayTrigger(Collider a, Collider b) => (a.Owner is not null || b.Owner is not null) && a.Owner != b.Owner;

    /// <summary>Compares this step's touches and overlaps with the last step's and queues what began or ended.</summary>
    private static void CollectEvents()
    {
        Events.Clear();

        // One begin per pair of bodies: the touch nearest along the sweep, ties to the collider made first.
        SortTouches(Touches, byPair: true);
        _nowTouching.Clear();
        Begins.Clear();
        for (var i = 0; i < Touches.Count; i++)
        {
            var touch = Touches[i];
            // Sorting put equal pairs side by side with the nearest first, so only the first of
            // each run counts.
            if (i > 0 && Touches[i - 1].Pair == touch.Pair)
            {
                continue;
            }

            _nowTouching.Add(touch.Pair);
            // A pair already touching last step is noted again but begins nothing, so a lasting
            // contact reports once.
            if (!_wasTouching.Contains(touch.Pair))
            {
                Begins.Add(touch);
            }
        }

        Touches.Clear();
        (_wasTouching, _nowTouching) = (_nowTouching, _wasTouching);
        // Orders each body's begins by nearness across its different pairs, where the first sort
        // had grouped them by pair key.
        SortTouches(Begins, byPair: false);
        for (var i = 0; i < Begins.Count; i++)
        {
            var b = Begins[i];
            Events.Add(new ContactEvent(EventKind.CollisionBegin, b.Sphere, b.Other, b.Body, b.Pair, b.Point, b.Normal, b.Impact, b.Other.BodyObject));
        }

        Begins.Clear();

        // Both lists are in key order: walk them together.
        var was = Overlapping;
        var now = NowOverlapping;
        int iw = 0, jn = 0;
        // With keys 5, 8 before and 8, 9 now, 5 exits, 8 is matched and stays silent, and 9
        // enters.
        while (iw < was.Count || jn < now.Count)
        {
            if (jn == now.Count || (iw < was.Count && was[iw].Key < now[jn].Key))
            {
                var ended = was[iw++];

                // A collider that left the world takes its overlaps with it, silently.
                if (ended.A.IsLive && ended.B.IsLive)
                {
                    Events.Add(TriggerEvent(EventKind.TriggerExit, ended));
                }

                continue;
            }

            var pair = now[jn++];
            if (iw < was.Count && was[iw].Key == pair.Key)
            {
                iw++;
            }
            else
            {
                Events.Add(TriggerEvent(EventKind.TriggerEnter, pair));
            }

            // A pass that is over by the end of the step exits at once: enter and exit if it is
            // new, exit alone if it overlapped before.
            if (!pair.AtEnd)
            {
                Events.Add(TriggerEvent(EventKind.TriggerExit, pair));
            }
        }

        // Remembers only what still overlaps, copied in order so the keys stay sorted for the next
        // step.
        was.Clear();
        for (var i = 0; i < now.Count; i++)
        {
            if (now[i].AtEnd)
            {
                was.Add(now[i]);
            }
        }

        now.Clear();
    }

    private static void Deliver()
    {
        // Count is read anew each turn, so the loop ends if a callback leads to the queue being
        // cleared.
        for (var i = 0; i < Events.Count; i++)
        {
            var e = Events[i];
            if (e.Kind == EventKind.CollisionBegin)
            {
                DeliverBegin(e);
            }
            else
            {
                DeliverTrigger(e);
            }
        }

        Events.Clear();
    }

    private static void DeliverBegin(in ContactEvent e)
    {
        // Something an earlier callback did took this contact out: forget it, so a later touch begins afresh.
        if (!e.A.IsLive || !e.B.IsLive || e.Body is not { IsLive: true, isKinematic: false } body || e.Other is null)
        {
            // The lists were swapped in CollectEvents, so _wasTouching already holds this step's
            // pairs.
            _wasTouching.Remove(e.Key);
            return;
        }

        var sphereObject = body.gameObject;
        Send(sphereObject, MakeCollision(ref _toSphere, e.Other, e.B, e.Point, e.Normal, e.Impact));
        // The other side gets the same point with normal and velocity reversed, as both are given
        // from the receiver's view.
        Send(e.Other, MakeCollision(ref _toOther, sphereObject, e.A, e.Point, -e.Normal, -e.Impact));
    }

    private static void DeliverTrigger(in ContactEvent e)
    {
        var enter = e.Kind == EventKind.TriggerEnter;
        if (!e.A.IsLive || !e.B.IsLive)
        {
            if (enter)
            {
                // Without this the pair would count as already overlapping, and a later overlap
                // would send no enter. An ended pair needs no such step, since CollectEvents no
                // longer keeps it.
                Forget(e.Key);
            }

            return;
        }

        SendTrigger(e.A, e.B, enter);
        SendTrigger(e.B, e.A, enter);
    }

    /// <summary>Tells the collider's own object and, if different, its rigidbody's object.</summary>
    private static void SendTrigger(Collider self, Collider other, bool enter)
    {
        var own = self.gameObject;
        Send(own, other, enter);
        var body = self.Owner?.gameObject;
        if (body is not null && body != own)
        {
            Send(body, other, enter);
        }
    }

    private static void Send(GameObject target, Collision collision) =>
        Send(target, collision, static (b, c) => b.OnCollisionEnter(c));

    private static void Send(GameObject target, Collider other, bool enter) =>
        Send(target, other, enter ? static (b, c) => b.OnTriggerEnter(c) : static (b, c) => b.OnTriggerExit(c));

    // Static lambdas are cached by the compiler, so a report allocates nothing.
    private static void Send<T>(GameObject target, T argument, Action<Behaviour, T> callback)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        // Behaviours added by a callback wait for the next contact.
        var comps = target.Components;
        var count = comps.Count;
        // The starting count leaves out components added meanwhile; the current count guards
        // against a list that has shrunk.
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { IsDestroyed: false } b)
            {
                // An exception is reported and the loop goes on, so one failing behaviour does not
                // keep the rest from hearing of the contact.
                try
                {
                    callback(b, argument);
                }
                catch (Exception ex)
                {
                    World.Report(ex);
                }
            }
        }
    }

    /// <summary>
    /// Each side has its own slot, overwritten by the next contact sent to that side. With reuse
    /// off, each target gets a new instance, still shared by all behaviours on it.
    /// </summary>
    private static Collision MakeCollision(ref Collision? slot, GameObject other, Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!reuseCollisionCallbacks)
        {
            return new Collision(other, collider, point, normal, relativeVelocity);
        }

        return slot is null
            ? slot = new Collision(other, collider, point, normal, relativeVelocity)
            : slot.Set(other, collider, point, normal, relativeVelocity);
    }

    private static void Forget(long key)
    {
        for (var i = 0; i < Overlapping.Count; i++)
        {
            if (Overlapping[i].Key == key)
            {
                // Keys are unique here, so the first match is enough; RemoveAt keeps the others in
                // key order.
                Overlapping.RemoveAt(i);
                return;
            }
        }
    }

    private static ContactEvent TriggerEvent(EventKind kind, in TriggerPair p) => new(kind, p.A, p.B, null, p.Key, default, default, default, null);

    /// <summary>By body, then by pair of bodies (or not), then nearest along the sweep, then the collider made first.</summary>
    private static void SortTouches(List<Touch> list, bool byPair)
    {
        // Insertion sort in place; an entry moves only past those it strictly precedes, so equal
        // ones keep their order.
        for (var i = 1; i < list.Count; i++)
        {
            var t = list[i];
            var j = i - 1;
            while (j >= 0 && Before(t, list[j], byPair))
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = t;
        }
    }

    private static bool Before(in Touch a, in Touch b, bool byPair)
    {
        if (a.Body.Id != b.Body.Id)
        {
            return a.Body.Id < b.Body.Id;
        }

        if (byPair && a.Pair != b.Pair)
        {
            return a.Pair < b.Pair;
        }

        return a.Key != b.Key ? a.Key < b.Key : a.Other.Id < b.Other.Id;
    }

    /// <summary>
    /// Forgets all contacts without sending exits. Dropping the two reused reports also releases
    /// the objects they refer to.
    /// </summary>
    private static void ClearContactState()
    {
        Touches.Clear();
        Begins.Clear();
        Passes.Clear();
        Events.Clear();
        _wasTouching.Clear();
        _nowTouching.Clear();
        Overlapping.Clear();
        NowOverlapping.Clear();
        _toSphere = null;
        _toOther = null;
    }

    private readonly record struct Touch(Rigidbody Body, Collider Sphere, Collider Other, long Pair, float Key, Vector3 Point, Vector3 Normal, Vector3 Impact);

    /// <summary>A begin names the sphere (A), the collider touched (B), the sphere's body and the other body's object.</summary>
    private readonly record struct ContactEvent(EventKind Kind, Collider A, Collider B, Rigidbody? Body, long Key, Vector3 Point, Vector3 Normal, Vector3 Impact, GameObject? Other);

    private readonly record struct TriggerPair(long Key, Collider A, Collider B, bool AtEnd)
    {
        /// <summary>
        /// The smaller id goes in the high half, so (7, 3) and (3, 7) give the same key and the
        /// same A and B. The uint cast keeps a negative id from spreading its sign into the high
        /// half.
        /// </summary>
        public static TriggerPair Of(Collider x, Collider y, bool atEnd) => x.Id < y.Id
            ? new TriggerPair(((long)x.Id << 32) | (uint)y.Id, x, y, atEnd)
            : new TriggerPair(((long)y.Id << 32) | (uint)x.Id, y, x, atEnd);
    }
}
