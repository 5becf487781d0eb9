namespace Vantiro.Game;

/// <summary>The medal one run's score earns.</summary>
public enum Medal
{
    None,
    Bronze,
    Silver,
    Gold,
}
