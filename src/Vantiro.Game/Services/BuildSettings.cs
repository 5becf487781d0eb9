using System.Reflection;

namespace Vantiro.Game;

/// <summary>Identifiers of outside services, fixed when the game is built (properties of the game's project file).</summary>
public static class BuildSettings
{
    /// <summary>The rewarded-video placement of this game at the ads service.</summary>
    public static string RewardedAdUnitId { get; } = Read("RewardedAdUnitId");

    private static string Read(string key)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == key && !string.IsNullOrEmpty(a.Value))
            {
                return a.Value;
            }
        }

        throw new InvalidOperationException("The build setting " + key + " is missing from the game's project file.");
    }
}
