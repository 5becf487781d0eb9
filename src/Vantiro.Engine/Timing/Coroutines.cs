using System.Collections;

namespace Vantiro.Engine;

/// <summary>A value a coroutine yields to wait; <c>yield return null</c> waits one frame.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running routine; pass it to <see cref="Behaviour.StopCoroutine"/> to end it.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; }

    internal IEnumerator Routine { get; }

    internal CoroutineWait WaitKind { get; set; }

    internal double ResumeAt { get; set; }

    internal int ResumeFrame { get; set; }

    /// <summary>Whether the routine has ended or been stopped.</summary>
    public bool IsDone { get; internal set; }
}
