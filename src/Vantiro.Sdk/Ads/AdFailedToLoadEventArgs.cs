namespace Vantiro.Sdk;

/// <summary>Why a load ended without a video.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
