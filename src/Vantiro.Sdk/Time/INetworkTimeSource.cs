namespace Vantiro.Sdk;

/// <summary>Where the game's network time comes from: every answer the game acts on passes through here.</summary>
/// <remarks>
/// Called on the main thread; a query may block it (a real server is asked synchronously). An answer of
/// <see cref="DateTime.MinValue"/> means no network time.
/// </remarks>
public interface INetworkTimeSource
{
    /// <summary>The current UTC time as the time server tells it, or <see cref="DateTime.MinValue"/>.</summary>
    DateTime GetNetworkTime();
}
