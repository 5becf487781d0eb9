using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Small shared utilities: angles, a planar distance, 0–255 colours, a list shuffle and network time.</summary>
public static class Helpers
{
    private const float DegreesToRadians = 0.017453292f;

    public static float ToRadians(float val) => val * DegreesToRadians;

    public static float ConvertToRadians(float angle) => angle * DegreesToRadians;

    public static float ToDegree(float val) => val / DegreesToRadians;

    /// <summary>The squared distance in the x-y plane; z is ignored and no root is taken.</summary>
    public static float CheapSqrtDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return (dx * dx) + (dy * dy);
    }

    /// <summary>A colour from components on a 0 to 255 scale.</summary>
    public static Color rgbColor(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Puts the list in a uniformly random order, drawing from the game's one generator.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = GameRandom.RangeInclusive(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary><paramref name="value"/> plus <paramref name="amount"/>, held at the ends of the int range instead of wrapping.</summary>
    public static int AddSaturating(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    /// <summary>The current UTC time from the time server (<see cref="GameServices.NetworkTime"/>).</summary>
    /// <returns>The server's time, or <see cref="DateTime.MinValue"/> when there is none yet.</returns>
    /// <remarks>Never waits: the game's source answers from its last answer, asked in the background.</remarks>
    public static DateTime GetNetworkTime() => GameServices.NetworkTime.GetNetworkTime();

    /// <summary>The four bytes of <paramref name="x"/> in reverse order.</summary>
    public static uint SwapEndianness(uint x) =>
        ((x & 0x000000ff) << 24) | ((x & 0x0000ff00) << 8) | ((x & 0x00ff0000) >> 8) | ((x & 0xff000000) >> 24);
}
