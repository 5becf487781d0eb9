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
                if (!Replay.TryTake(ReplayEventKind.DeviceTime, out var kept))
                {
                    return DateTime.UtcNow;
                }

                if (!TryReadTicks(kept, out var reading))
                {
                    Replay.Damaged("an unreadable reading of the device's clock");
                }

                return reading;
            }

            var now = DateTime.UtcNow;
            Span<byte> payload = stackalloc byte[8];
            BitConverter.TryWriteBytes(payload, now.Ticks);
            Replay.Record(ReplayEventKind.DeviceTime, payload);
            return now;
        }
    }

    /// <summary>A UTC time kept in a recording as its 8-byte tick count; false for a damaged one.</summary>
    public static bool TryReadTicks(ReadOnlySpan<byte> kept, out DateTime time)
    {
        time = DateTime.MinValue;
        if (kept.Length != 8)
        {
            return false;
        }

        var ticks = BitConverter.ToInt64(kept);
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        time = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }
}
