using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The network time when a game is recorded or replayed: recording, each answer of the real source is kept at
/// the frame it was given; replaying, the kept answers are given back and no server is asked.
/// </summary>
public sealed class ReplayNetworkTime : INetworkTimeSource
{
    private readonly INetworkTimeSource? _inner;

    private ReplayNetworkTime(INetworkTimeSource? inner) => _inner = inner;

    public static ReplayNetworkTime Recording(INetworkTimeSource inner) => new(inner ?? throw new ArgumentNullException(nameof(inner)));

    public static ReplayNetworkTime Replaying() => new(null);

    public DateTime GetNetworkTime()
    {
        if (_inner is not null)
        {
            var answer = _inner.GetNetworkTime();
            Span<byte> payload = stackalloc byte[8];
            BitConverter.TryWriteBytes(payload, answer.Ticks);
            Replay.Record(ReplayEventKind.NetworkTime, payload);
            return answer;
        }

        // An answer the recording does not hold is no network time, as when a server is silent.
        if (!Replay.TryTake(ReplayEventKind.NetworkTime, out var kept))
        {
            return DateTime.MinValue;
        }

        if (!DeviceClock.TryReadTicks(kept, out var keptTime))
        {
            Replay.Damaged("an unreadable network time");
        }

        return keptTime;
    }
}
