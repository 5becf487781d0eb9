namespace Vantiro.Server.Tests;

/// <summary>
/// The server's clock, moved on by hand: a headless game plays a minute in a moment, so the test moves the server's
/// clock on by the time that play would have taken, as a player's minute would.
/// </summary>
internal sealed class ShiftedClock : TimeProvider
{
    private long offsetTicks;

    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetTicks, by.Ticks);

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));
}
