/*
 * Times eight-odd pairs of calls in which the platform's function and the simulation's own run
 * over the same numbers. Setup fills two arrays before measuring starts, and the benchmark methods
 * then only read them, so they can run in any order. Each method adds its results up and returns
 * the sum, which keeps the calls from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Vantiro.Engine;

namespace Vantiro.Bench;

/// <summary>
/// The simulation's own math against the platform's <see cref="MathF"/>, each over 1,024 inputs of the kind the
/// game gives it (angles of a few turns, small exponents): time per call is the mean divided by 1,024.
/// </summary>
public class SimMathBenchmark
{
    private const int N = 1024;
    private readonly float[] _angles = new float[N];
    private readonly float[] _small = new float[N];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives each benchmark the same inputs, so a pair differs only in the
        // function called.
        var random = new Random(1);
        for (var i = 0; i < N; i++)
        {
            // Gives radians from -20 up to 20, about three turns either way: a draw of 0.75
            // becomes 10.
            _angles[i] = (float)((random.NextDouble() - 0.5) * 40);
            // Gives -2 up to 2: a draw of 0.25 becomes -1.
            _small[i] = (float)((random.NextDouble() * 4) - 2);
        }
    }

    /// <summary>
    /// The class has this one baseline, so ratios for Cos, Atan2, Exp and Pow are also relative to
    /// MathF.Sin, not to their own MathF partner.
    /// </summary>
    [Benchmark(Baseline = true)]
    public float SinMathF()
    {
        var sum = 0f;
        foreach (var a in _angles)
        {
            sum += MathF.Sin(a);
        }

        return sum;
    }

    [Benchmark]
    public float SinOwn()
    {
        var sum = 0f;
        foreach (var a in _angles)
        {
            sum += SimMath.Sin(a);
        }

        return sum;
    }

    [Benchmark]
    public float CosMathF()
    {
        var sum = 0f;
        foreach (var a in _angles)
        {
            sum += MathF.Cos(a);
        }

        return sum;
    }

    [Benchmark]
    public float CosOwn()
    {
        var sum = 0f;
        foreach (var a in _angles)
        {
            sum += SimMath.Cos(a);
        }

        return sum;
    }

    [Benchmark]
    public float Atan2MathF()
    {
        var sum = 0f;
        for (var i = 0; i < N; i++)
        {
            sum += MathF.Atan2(_angles[i], _small[i]);
        }

        return sum;
    }

    [Benchmark]
    public float Atan2Own()
    {
        var sum = 0f;
        for (var i = 0; i < N; i++)
        {
            sum += SimMath.Atan2(_angles[i], _small[i]);
        }

        return sum;
    }

    [Benchmark]
    public float ExpMathF()
    {
        var sum = 0f;
        foreach (var x in _small)
        {
            sum += MathF.Exp(x);
        }

        return sum;
    }

    [Benchmark]
    public float ExpOwn()
    {
        var sum = 0f;
        foreach (var x in _small)
        {
            sum += SimMath.Exp(x);
        }

        return sum;
    }

    [Benchmark]
    public float PowMathF()
    {
        var sum = 0f;
        for (var i = 0; i < N; i++)
        {
            // The absolute value plus 0.5 keeps the base between 0.5 and 20.5, since a negative
            // base with a fractional exponent gives NaN; -10 becomes 10.5.
            sum += MathF.Pow(MathF.Abs(_angles[i]) + 0.5f, _small[i]);
        }

        return sum;
    }

    [Benchmark]
    public float PowOwn()
    {
        var sum = 0f;
        for (var i = 0; i < N; i++)
        {
            sum += SimMath.Pow(MathF.Abs(_angles[i]) + 0.5f, _small[i]);
        }

        return sum;
    }
}
