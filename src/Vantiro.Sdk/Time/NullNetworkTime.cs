namespace Vantiro.Sdk;

/// <summary>No time server: every query answers "no network time", as when offline.</summary>
public sealed class NullNetworkTime : INetworkTimeSource
{
    /// <summary>The one instance.</summary>
    public static NullNetworkTime Instance { get; } = new();

    private NullNetworkTime()
    {
    }

    /// <inheritdoc/>
    public DateTime GetNetworkTime() => DateTime.MinValue;
}
