namespace Vantiro.Game;

/// <summary>A ring's kind.</summary>
public enum HelixType
{
    /// <summary>A two-piece platform.</summary>
    Male = 0,

    /// <summary>A ten-piece ring with a 60-degree gap.</summary>
    Female = 1,
}
