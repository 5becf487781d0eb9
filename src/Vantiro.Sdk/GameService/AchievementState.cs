namespace Vantiro.Sdk;

/// <summary>What the player sees of an achievement.</summary>
public enum AchievementState
{
    Unlocked = 0,
    Revealed = 1,
    Hidden = 2,
}
