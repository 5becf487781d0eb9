namespace Vantiro.Sdk;

/// <summary>One achievement as the service holds it for the player.</summary>
/// <param name="Id">The identifier it is known by at the service.</param>
/// <param name="Name">The title shown on the achievements screen.</param>
/// <param name="State">Unlocked once its progress is complete.</param>
/// <param name="CurrentSteps">Steps reached, 0 to <paramref name="TotalSteps"/>.</param>
/// <param name="TotalSteps">Steps that complete it.</param>
/// <param name="Percent">Progress from 0 to 100.</param>
public sealed record GameAchievement(string Id, string Name, AchievementState State, int CurrentSteps, int TotalSteps, double Percent);
