using System.Buffers.Binary;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// Stands between the game and its time server when a game is recorded or replayed. Recording, each answer
/// is kept at the frame it is given; replaying, the server is never asked: each query takes the answer kept
/// for it, and a query the recording has no answer for is no network time.
/// </summary>
public sealed class ReplayNetworkTime : INetworkTimeSource
{
    private readonly INetworkTimeSource? _inner;

    private ReplayNetworkTime(INetworkTimeSource? inner) => _inner = inner;

    /// <summary>Asks <paramref name="inner"/> and records its answers.</summary>
    public static ReplayNetworkTime Recording(INetworkTimeSource inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        return new ReplayNetworkTime(inner);
    }

    /// <summary>Answers what a recording kept, in place of any server.</summary>
    public static ReplayNetworkTime Replaying() => new(null);

    /// <inheritdoc/>
    public DateTime GetNetworkTime()
    {
        Span<byte> payload = stackalloc byte[8];
        if (_inner is not null)
        {
            var answer = _inner.GetNetworkTime();
            BinaryPrimitives.WriteInt64LittleEndian(payload, answer.Ticks);
            Replay.Record(ReplayEventKind.NetworkTime, payload);
            return answer;
        }

        // A recording is outside input: an answer that is not a date is none.
        if (Replay.TryTake(ReplayEventKind.NetworkTime, out var kept) && kept.Length == 8)
        {
            var ticks = BinaryPrimitives.ReadInt64LittleEndian(kept);
            if (ticks >= 0 && ticks <= DateTime.MaxValue.Ticks)
            {
                return new DateTime(ticks, DateTimeKind.Utc);
            }
        }

        Debug.Log("Network time: the recording holds no answer for this query");
        return DateTime.MinValue;
    }
}
