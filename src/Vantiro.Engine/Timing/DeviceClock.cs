namespace Vantiro.Engine;

/// <summary>
/// The device's own wall clock, for the rare rule that reads it. Every reading passes through here, so a
/// recording keeps it and a replay gives back the same reading instead of the replaying machine's time.
/// </summary>
public static class DeviceClock
{
    public static DateTime UtcNow
    {
        get
        {
            if (Replay.IsReplaying)
            {
                return Replay.TryTake(ReplayEventKind.DeviceTime, out var kept) && kept.Length == 8
                    ? new DateTime(BitConverter.ToInt64(kept), DateTimeKind.Utc)
                    : DateTime.UtcNow;
            }

            var now = DateTime.UtcNow;
            Span<byte> payload = stackalloc byte[8];
            BitConverter.TryWriteBytes(payload, now.Ticks);
            Replay.Record(ReplayEventKind.DeviceTime, payload);
            return now;
        }
    }
}
