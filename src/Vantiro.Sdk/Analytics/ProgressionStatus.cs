namespace Vantiro.Sdk;

/// <summary>The stage of a progression (a level) an analytics event reports.</summary>
public enum ProgressionStatus
{
    /// <summary>The player has begun it.</summary>
    Start,

    /// <summary>The player has finished it.</summary>
    Complete,

    /// <summary>The player has lost it.</summary>
    Fail,
}
