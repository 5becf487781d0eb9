using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Headings round the tower's axis in whole-degree bins, as the autopilot reads the tower.</summary>
internal static class Headings
{
    public const int Bins = 360;

    /// <summary>The heading of a direction or point in the ground plane, degrees in [0, 360) from +z towards +x.</summary>
    public static float Heading(Vector3 v) => Wrap360(SimMath.Atan2(v.X, v.Z) * (180f / MathF.PI));

    public static int Bin(Vector3 position) => Mod((int)MathF.Round(Heading(position)));

    public static int Mod(int h) => ((h % Bins) + Bins) % Bins;

    public static float Wrap360(float d)
    {
        d %= 360f;
        return d < 0f ? d + 360f : d;
    }

    public static float Wrap180(float d)
    {
        d = Wrap360(d);
        return d > 180f ? d - 360f : d;
    }
}
