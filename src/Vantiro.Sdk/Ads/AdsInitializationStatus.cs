namespace Vantiro.Sdk;

/// <summary>The outcome of the ads service's start-up: each adapter's name and state, in the service's order.</summary>
public sealed class AdsInitializationStatus(IReadOnlyList<KeyValuePair<string, AdapterState>> adapters)
{
    /// <summary>Adapter name to state, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, AdapterState>> AdapterStatusMap { get; } = adapters ?? throw new ArgumentNullException(nameof(adapters));
}
