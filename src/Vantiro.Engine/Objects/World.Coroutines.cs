/*
 * Runs iterator-based routines on behalf of the behaviours that own them. StartCoroutine takes the
 * first step itself and lists the routine only if it is unfinished; RunCoroutines then resumes
 * listed routines through Advance, which moves one step and records the next wait. Stopping only
 * sets IsDone, and a pass removes done entries after its loop, so indexes stay valid while
 * routines run.
 */
using System.Collections;

namespace Vantiro.Engine;

/// <summary>Coroutines: started at once, resumed each frame after Update when their wait is over.</summary>
internal static partial class World
{
    private static readonly List<Coroutine> Coroutines = [];

    public static Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        // A destroyed owner or inactive object gets back a routine already marked done, with not
        // even its first step run.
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
        // The count is fixed up front, so a routine started by another one's step is appended but
        // not visited in this pass.
        var count = Coroutines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = Coroutines[i];
            if (co.IsDone)
            {
                continue;
            }

            // Inactivity ends the routine for good instead of pausing it. The owner's own enabled
            // flag is not consulted here.
            if (co.Owner.IsDestroyed || !co.Owner.gameObject.activeInHierarchy)
            {
                co.IsDone = true;
                continue;
            }

            var due = co.WaitKind switch
            {
                CoroutineWait.GameTime => Time.timeAsDouble >= co.ResumeAt,
                CoroutineWait.RealTime => Time.unscaledTimeAsDouble >= co.ResumeAt,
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

        // The step may have stopped its own owner's routines, so IsDone counts even when MoveNext
        // returned true.
        if (!more || co.IsDone)
        {
            co.IsDone = true;
            return;
        }

        switch (co.Routine.Current)
        {
            case WaitForSeconds w:
                co.WaitKind = CoroutineWait.GameTime;
                // The wait counts from this step: 2 seconds yielded at time 10 falls due on the
                // first pass at or after 12.
                co.ResumeAt = Time.timeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.WaitKind = CoroutineWait.RealTime;
                co.ResumeAt = Time.unscaledTimeAsDouble + r.Seconds;
                break;
            // Any other yielded value, null included, waits one frame: yielded on frame 5, it is
            // due once frameCount reaches 6.
            default:
                co.WaitKind = CoroutineWait.NextFrame;
                co.ResumeFrame = Time.frameCount;
                break;
        }
    }
}
