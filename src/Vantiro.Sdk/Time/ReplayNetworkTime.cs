using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The network time when a game is recorded or replayed: recording, each answer of the real source is kept at
/// the frame the game read it, and so is each arrival of a new answer; replaying, the kept ones are given back
/// and no server is asked.
/// </summary>
/// <remarks>An answer is kept as its 8 bytes of ticks, an arrival as an empty delivery of the same kind.</remarks>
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
        // (An empty delivery of this kind is an arrival, taken by TakeArrival.)
        if (!Replay.TryTake(ReplayEventKind.NetworkTime, static p => p.Length != 0, out var kept))
        {
            return DateTime.MinValue;
        }

        if (!DeviceClock.TryReadTicks(kept, out var keptTime))
        {
            Replay.Damaged("an unreadable network time");
        }

        return keptTime;
    }

    public void Refresh() => _inner?.Refresh();

    public bool TakeArrival()
    {
        if (_inner is not null)
        {
            var arrived = _inner.TakeArrival();
            if (arrived)
            {
                Replay.Record(ReplayEventKind.NetworkTime, []);
            }

            return arrived;
        }

        return Replay.TryTake(ReplayEventKind.NetworkTime, static p => p.Length == 0, out _);
    }
}
