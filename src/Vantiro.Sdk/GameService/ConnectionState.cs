namespace Vantiro.Sdk;

/// <summary>Where the sign-in of <see cref="IGameService.Connect"/> stands.</summary>
public enum ConnectionState
{
    Unconfigured = 0,
    Disconnected = 1,
    Connecting = 2,
    Connected = 3,
}
