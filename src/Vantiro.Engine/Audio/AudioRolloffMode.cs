namespace Vantiro.Engine;

/// <summary>How a source's loudness falls with distance from the listener.</summary>
/// <remarks>Kept as the source's data: the desktop backend plays every voice without distance attenuation.</remarks>
public enum AudioRolloffMode
{
    /// <summary>Falls as the inverse of the distance.</summary>
    Logarithmic,

    /// <summary>Falls in a straight line to silence at the maximum distance.</summary>
    Linear,

    /// <summary>Follows a curve of the source's own.</summary>
    Custom,
}
