namespace Vantiro.Sdk;

/// <summary>Where the game's network time comes from: every answer the game acts on passes through here.</summary>
/// <remarks>
/// Called on the main thread. An answer of <see cref="DateTime.MinValue"/> means no network time. The game's own
/// source (<see cref="BackgroundNetworkTime"/>) never blocks: it asks its server on a worker when
/// <see cref="Refresh"/> is called and reports a new answer through <see cref="TakeArrival"/>; a source that
/// answers at once (a test's) needs neither.
/// </remarks>
public interface INetworkTimeSource
{
    /// <summary>The current UTC time as the time server tells it, or <see cref="DateTime.MinValue"/>.</summary>
    DateTime GetNetworkTime();

    /// <summary>Asks for a fresh answer without waiting for it.</summary>
    void Refresh()
    {
    }

    /// <summary>Whether a new answer reached the game since the last call (true once per answer).</summary>
    bool TakeArrival() => false;
}
