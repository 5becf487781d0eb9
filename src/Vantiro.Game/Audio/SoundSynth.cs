using System.Runtime.CompilerServices;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Small building blocks of the synthesised clips: sizes, pitches, envelopes, level and noise.</summary>
internal static class SoundSynth
{
    /// <summary>Frames per second of every clip.</summary>
    public const int Rate = 44100;

    /// <summary>The peak every clip is scaled to: −3 dBFS.</summary>
    public const float Peak = 0.7079458f;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Hz(int midiNote) => 440.0 * SimMath.Pow(2.0, (midiNote - 69) / 12.0);

    /// <summary>0 to 1 with zero slope at both ends, so envelopes built from it have no corners.</summary>
    public static double Smooth(double x)
    {
        x = Math.Clamp(x, 0.0, 1.0);
        return x * x * (3.0 - (2.0 * x));
    }

    /// <summary>Scales the buffer so its largest magnitude is <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] buffer, float peak = Peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max <= 0f)
        {
            return;
        }

        var gain = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }
    }

    /// <summary>Smooth fades at both ends: the clip starts and ends at exactly zero, so it cannot click.</summary>
    public static void FadeEdges(float[] buffer, double fadeInSeconds, double fadeOutSeconds)
    {
        var fadeIn = Math.Min(buffer.Length, Math.Max(1, Frames(fadeInSeconds)));
        for (var i = 0; i < fadeIn; i++)
        {
            buffer[i] *= (float)Smooth(i / (double)fadeIn);
        }

        var fadeOut = Math.Min(buffer.Length, Math.Max(1, Frames(fadeOutSeconds)));
        for (var i = 0; i < fadeOut; i++)
        {
            buffer[buffer.Length - 1 - i] *= (float)Smooth(i / (double)fadeOut);
        }
    }
}

/// <summary>A sine of fixed pitch by recurrence (one multiply-add a sample), for long notes that are cheap to make.</summary>
internal struct Resonator
{
    private readonly double _k;
    private double _y1;
    private double _y2;

    public Resonator(double hz, double phase = 0.0)
    {
        var w = 2.0 * Math.PI * hz / SoundSynth.Rate;
        _k = 2.0 * SimMath.Cos(w);
        _y1 = SimMath.Sin(phase - w);
        _y2 = SimMath.Sin(phase - (2.0 * w));
    }

    public double Next()
    {
        var y = (_k * _y1) - _y2;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>White noise from a fixed seed (xorshift), so every clip is the same on every run.</summary>
internal struct NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [−1, 1).</summary>
    public double Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x / 2147483648.0) - 1.0;
    }
}

/// <summary>A state-variable band-pass filter; its centre may be fixed or move every sample.</summary>
internal struct BandPass(double q, double centreHz = 1000.0)
{
    private readonly double _damping = 1.0 / q;
    private double _f = Coefficient(centreHz);
    private double _low;
    private double _band;

    /// <summary>Filters one sample at the current centre.</summary>
    public double Next(double input)
    {
        _low += _f * _band;
        var high = input - _low - (_damping * _band);
        _band += _f * high;
        return _band;
    }

    /// <summary>Moves the centre, then filters one sample.</summary>
    public double Next(double input, double centreHz)
    {
        _f = Coefficient(centreHz);
        return Next(input);
    }

    // Kept below a sixth of the rate, where this filter stays stable.
    private static double Coefficient(double centreHz) =>
        2.0 * SimMath.Sin(Math.PI * Math.Min(centreHz, SoundSynth.Rate / 6.0) / SoundSynth.Rate);
}
