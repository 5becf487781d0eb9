namespace Vantiro.Engine;

/// <summary>
/// Watches a frame from inside: <see cref="EngineHost.RunFrame"/> brackets each <see cref="FramePhase"/> with it,
/// and, when <see cref="ObservesBehaviours"/> is set, each behaviour's Update, LateUpdate and FixedUpdate too.
/// </summary>
/// <remarks>
/// Calls come on the frame thread and always in balanced pairs, also when a callback throws. Every phase is
/// bracketed once a frame, FixedSteps included when the frame runs no step.
/// </remarks>
public interface IFrameObserver
{
    /// <summary>Whether to bracket each behaviour's callback (read once per dispatch).</summary>
    bool ObservesBehaviours { get; }

    void PhaseStarted(FramePhase phase);

    void PhaseEnded(FramePhase phase);

    /// <summary>Before <paramref name="behaviour"/>'s callback of <paramref name="phase"/> (Update, LateUpdate or FixedSteps).</summary>
    void BehaviourStarted(FramePhase phase, Behaviour behaviour);

    void BehaviourEnded(FramePhase phase, Behaviour behaviour);
}
