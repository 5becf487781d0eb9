namespace Vantiro.Sdk;

/// <summary>Whether an adapter of the ads service finished starting.</summary>
public enum AdapterState
{
    /// <summary>The adapter did not start; its videos are not offered.</summary>
    NotReady,

    /// <summary>The adapter is ready.</summary>
    Ready,
}
