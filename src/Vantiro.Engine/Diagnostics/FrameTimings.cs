using System.Diagnostics;

namespace Vantiro.Engine;

/// <summary>Times each <see cref="FramePhase"/> of every frame it observes, to show where a frame goes.</summary>
public sealed class FrameTimings : IFrameObserver
{
    private static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();

    private readonly long[] _ticks = new long[Phases.Length];
    private readonly long[] _started = new long[Phases.Length];

    /// <summary>Frames seen to their end.</summary>
    public int Frames { get; private set; }

    bool IFrameObserver.ObservesBehaviours => false;

    /// <summary>The mean wall time the phase took per frame, in microseconds.</summary>
    public double MeanMicroseconds(FramePhase phase) =>
        Frames == 0 ? 0.0 : _ticks[(int)phase] * 1e6 / Stopwatch.Frequency / Frames;

    /// <summary>The mean per frame of every phase, keyed by the phase's name in camel case (<c>fixedSteps</c>).</summary>
    public Dictionary<string, double> MeansByName(int decimals = 1)
    {
        var means = new Dictionary<string, double>(Phases.Length, StringComparer.Ordinal);
        foreach (var phase in Phases)
        {
            var name = phase.ToString();
            means[char.ToLowerInvariant(name[0]) + name[1..]] = Math.Round(MeanMicroseconds(phase), decimals);
        }

        return means;
    }

    void IFrameObserver.PhaseStarted(FramePhase phase) => _started[(int)phase] = Stopwatch.GetTimestamp();

    void IFrameObserver.PhaseEnded(FramePhase phase)
    {
        _ticks[(int)phase] += Stopwatch.GetTimestamp() - _started[(int)phase];
        if (phase == FramePhase.EndOfFrame)
        {
            Frames++;
        }
    }

    void IFrameObserver.BehaviourStarted(FramePhase phase, Behaviour behaviour)
    {
    }

    void IFrameObserver.BehaviourEnded(FramePhase phase, Behaviour behaviour)
    {
    }
}
