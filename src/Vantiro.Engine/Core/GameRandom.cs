namespace Vantiro.Engine;

/// <summary>
/// The one shared uniform generator every game draw comes from; seed it for a repeatable run.
/// </summary>
public static class GameRandom
{
    private static System.Random _rng = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => _rng = new System.Random(seed);

    /// <summary>Starts an unpredictable sequence.</summary>
    public static void Reseed() => _rng = new System.Random();

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int RangeInclusive(int min, int max)
    {
        if (max < min)
        {
            return min;
        }

        return (int)(min + (long)(_rng.NextDouble() * ((long)max - min + 1)));
    }

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + ((float)_rng.NextDouble() * (max - min));

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => (float)_rng.NextDouble();
}
