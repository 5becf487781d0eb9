/*
 * Compares SimMath, SimRotation and SimMatrix with the platform's Math and System.Numerics, and
 * pins SimMath's double results to a hash. The scalar theories pass a name to Functions, which
 * returns our function and its reference as a pair; one theory measures the error over a range,
 * the other tries special values. The remaining tests call both sides directly with tolerances
 * suited to single precision. Inputs are drawn from generators with fixed seeds, so a failure
 * repeats with the same numbers.
 */
using System.Numerics;
using System.Security.Cryptography;
using Xunit.Abstractions;

namespace Vantiro.Engine.Tests.Core;

/// <summary>The simulation's own math against the platform's double precision, and its results pinned to the bit.</summary>
public sealed class SimMathTests(ITestOutputHelper output)
{
    // Name, ours, the reference, the input range, and the worst error allowed in units in the last place of the
    // reference (results below 1e-300 in size are measured against that size instead, so a zero is no trap).
    public static TheoryData<string, double, double, double> Ranges => new()
    {
        { "sin", -100_000, 100_000, 2 },
        { "cos", -100_000, 100_000, 2 },
        { "sin near 0", -1, 1, 1 },
        { "tan", -1.5, 1.5, 3 },
        { "atan", -1e6, 1e6, 2 },
        { "atan2", -1e3, 1e3, 3 },
        { "asin", -1, 1, 3 },
        { "acos", -1, 1, 3 },
        { "exp", -700, 700, 2 },
        { "log", 1e-300, 1e300, 2 },
        { "log near 1", 0.5, 2, 2 },
        { "pow", 0.01, 100, 64 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void SimMath_AgainstDoublePrecision_StaysWithinAFewUnitsInTheLastPlace(string name, double lo, double hi, double allowedUlps)
    {
        // Only the first word of the name picks the function, so "sin near 0" tests the same pair
        // as "sin" over a narrower range.
        var (ours, reference) = Functions(name);
        var random = new Random(23);
        var worst = 0.0;
        var worstAt = double.NaN;
        for (var i = 0; i < 200_000; i++)
        {
            // The first three samples are the two ends and the middle, which random draws would
            // hardly hit: for -1 to 1 they are -1, 1 and 0. The others are spread evenly over the
            // range.
            var x = i < 3 ? (i == 0 ? lo : i == 1 ? hi : (lo + hi) / 2) : lo + (random.NextDouble() * (hi - lo));
            // An even draw up to 1e300 would almost never give a small number, so the exponent is
            // drawn instead, from -300 to 300. This replaces the three fixed samples too; "log
            // near 1" keeps the even draw.
            if (name == "log")
            {
                x = Math.Pow(10, -300 + (random.NextDouble() * 600));
            }

            // For atan2 the second argument shares the range of the first. For pow it runs from -8
            // to 8, which with a base up to 100 keeps results between about 1e-16 and 1e16. The
            // other functions ignore it.
            var y = name == "atan2" ? lo + (random.NextDouble() * (hi - lo)) : name == "pow" ? -8 + (random.NextDouble() * 16) : 0;
            var want = reference(x, y);
            var got = ours(x, y);
            // One unit is the gap from the reference to the next double above it, 2^-52 for a
            // result of 1. At zero that gap would be about 5e-324 and the tiniest error would
            // count as huge, so the gap at 1e-300 is the least used.
            var ulp = Math.Max(Math.BitIncrement(Math.Abs(want)) - Math.Abs(want), Math.BitIncrement(1e-300) - 1e-300);
            var err = Math.Abs(got - want) / ulp;
            if (err > worst)
            {
                worst = err;
                worstAt = x;
            }
        }

        output.WriteLine($"{name}: worst error {worst:0.###} ulp at {worstAt:R}");
        Assert.True(worst <= allowedUlps, $"{name}: {worst} ulp at x = {worstAt:R}");
    }

    /// <summary>
    /// One-argument functions ignore the second number. The rows include overflow and underflow as
    /// well as zeros, infinities and NaN: pow(2, 1024) and exp(710) pass the largest double, while
    /// exp(-800) falls below the smallest.
    /// </summary>
    public static TheoryData<string, double, double> Specials => new()
    {
        { "atan2", 0.0, 0.0 }, { "atan2", -0.0, 0.0 }, { "atan2", 0.0, -0.0 }, { "atan2", -0.0, -0.0 },
        { "atan2", 0.0, -1 }, { "atan2", -0.0, -1 }, { "atan2", 1, 0.0 }, { "atan2", -1, -0.0 },
        { "atan2", double.PositiveInfinity, double.PositiveInfinity }, { "atan2", double.NegativeInfinity, double.NegativeInfinity },
        { "atan2", double.PositiveInfinity, double.NegativeInfinity }, { "atan2", 1, double.NegativeInfinity },
        { "atan2", -1, double.PositiveInfinity }, { "atan2", double.NaN, 1 },
        { "pow", 0.0, -1 }, { "pow", -0.0, -1 }, { "pow", -0.0, 3 }, { "pow", -0.0, 2 }, { "pow", -2, 3 }, { "pow", -2, 0.5 },
        { "pow", -1, double.PositiveInfinity }, { "pow", 0.5, double.NegativeInfinity }, { "pow", double.NaN, 0 },
        { "pow", 1, double.NaN }, { "pow", double.NegativeInfinity, 3 }, { "pow", double.NegativeInfinity, -2 }, { "pow", 2, 1024 },
        { "exp", double.NegativeInfinity, 0 }, { "exp", double.PositiveInfinity, 0 }, { "exp", -800, 0 }, { "exp", 710, 0 },
        { "log", 0.0, 0 }, { "log", -1, 0 }, { "log", double.PositiveInfinity, 0 }, { "log", double.Epsilon, 0 },
        { "sin", double.PositiveInfinity, 0 }, { "cos", double.NaN, 0 }, { "sin", -0.0, 0 },
        { "asin", 1.5, 0 }, { "acos", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Specials))]
    public void SimMath_ZerosInfinitiesAndNaN_GiveWhatIeeeSays(string name, double x, double y)
    {
        var (ours, reference) = Functions(name);
        var want = reference(x, y);
        var got = ours(x, y);
        // Equal bits are needed for infinities, since infinity minus infinity is NaN and would
        // fail the tolerance. NaN is matched by kind, whatever its bits. Finite results such as
        // atan2 of two infinities, a quarter of pi, may differ by a relative 1e-15.
        Assert.True(
            BitConverter.DoubleToInt64Bits(want) == BitConverter.DoubleToInt64Bits(got) || (double.IsNaN(want) && double.IsNaN(got))
                || Math.Abs(got - want) <= Math.Abs(want) * 1e-15,
            $"{name}({x:R}, {y:R}) = {got:R}, want {want:R}");
    }

    [Fact]
    public void SimMath_SinglePrecisionOverloads_AreWithinOneFloatStepOfTheDoubleReference()
    {
        var random = new Random(5);
        for (var i = 0; i < 20_000; i++)
        {
            // x lies within -1000 to 1000 and u within -1 to 1, the domain of asin; u * 40 keeps
            // exp far inside the range of a float. Widening a float to double is exact, so both
            // sides start from the same input.
            var x = (float)((random.NextDouble() - 0.5) * 2000);
            var u = (float)((random.NextDouble() - 0.5) * 2);
            Near(Math.Sin(x), SimMath.Sin(x));
            Near(Math.Cos(x), SimMath.Cos(x));
            Near(Math.Atan2(x, u), SimMath.Atan2(x, u));
            Near(Math.Asin(u), SimMath.Asin(u));
            Near(Math.Exp(u * 40), SimMath.Exp(u * 40));
        }

        // The allowed step is the float gap just above the rounded reference, with 1e-38 as the
        // least, so that a reference of zero leaves some room.
        static void Near(double want, float got) =>
            Assert.True(Math.Abs(got - want) <= Math.Max(MathF.BitIncrement(MathF.Abs((float)want)) - MathF.Abs((float)want), 1e-38f), $"{got:R} against {want:R}");
    }

    [Fact]
    public void SimMath_Rotations_MatchTheSystemNumericsFactoriesTheyReplace()
    {
        // Both axis-angle factories expect a unit axis; without normalizing, the results would not
        // be rotations.
        var axis = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        // The angles cover both signs, zero, a tiny turn, quarter turns and more than a full
        // circle, where range reduction matters.
        foreach (var degrees in (ReadOnlySpan<float>)[-720f, -181f, -90f, -0.5f, 0f, 1e-4f, 30f, 90f, 179.9f, 270f, 1000f])
        {
            var a = degrees * MathF.PI / 180f;
            Close(Quaternion.CreateFromAxisAngle(axis, a), SimRotation.AxisAngle(axis, a));
            Close(Quaternion.CreateFromYawPitchRoll(a, a * 0.3f, -a), SimRotation.YawPitchRoll(a, a * 0.3f, -a));
            Close(Matrix4x4.CreateRotationX(a), SimRotation.RotationX(a));
            Close(Matrix4x4.CreateRotationY(a), SimRotation.RotationY(a));
            Close(Matrix4x4.CreateRotationZ(a), SimRotation.RotationZ(a));
        }

        static void Close<T>(T want, T got) where T : struct
        {
            var (w, g) = (Flat(want), Flat(got));
            for (var i = 0; i < w.Length; i++)
            {
                // Components of unit quaternions and rotation matrices stay within -1 to 1, so one
                // absolute tolerance serves them all; it is less than two float steps at 1.
                Assert.True(MathF.Abs(w[i] - g[i]) <= 2e-7f, $"{typeof(T).Name} component {i}: {g[i]:R}, want {w[i]:R}");
            }
        }

        static float[] Flat<T>(T v) => v switch
        {
            Quaternion q => [q.X, q.Y, q.Z, q.W],
            Matrix4x4 m => [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44],
            _ => throw new ArgumentException(typeof(T).Name),
        };
    }

    [Fact]
    public void SimMath_MatrixAndQuaternionSteps_MatchSystemNumericsAndASingularMatrixHasNoInverse()
    {
        var random = new Random(3);
        for (var i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(R(), R(), R(), R()));
            var p = Quaternion.Normalize(new Quaternion(R(), R(), R(), R()));
            // The scales stay within 0.5 to 2.5 and 0.5 to 1, never zero, so the matrix always has
            // an inverse. With row vectors the product scales first, then rotates, then moves.
            var m = Matrix4x4.CreateScale(1.5f + R(), 0.75f + (R() * 0.25f), 1f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(R() * 50, R() * 50, R() * 50);
            Assert.True(SimMatrix.Invert(m, out var ours));
            Assert.True(Matrix4x4.Invert(m, out var theirs));
            var identity = ours * m;
            // The inverse is checked twice: multiplied by m it must give the identity, and it must
            // agree with the platform's own inverse.
            Assert.True(Near(identity, Matrix4x4.Identity, 1e-4f) && Near(ours, theirs, 1e-3f), $"{m}: {ours} against {theirs}");
            var n = Matrix4x4.CreateFromQuaternion(p) * Matrix4x4.CreateTranslation(R(), R(), R());
            Assert.True(Near(SimMatrix.Multiply(m, n), m * n, 1e-3f));
            Assert.True(Near(SimMatrix.Trs(new Vector3(2f, 0.5f, 1f), q, new Vector3(3f, -1f, 4f)),
                Matrix4x4.CreateScale(2f, 0.5f, 1f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(3f, -1f, 4f), 1e-5f));
            var v = new Vector3(R() * 10, R() * 10, R() * 10);
            // A point takes the matrix's translation along, while the normal on the next line must
            // leave it out.
            Assert.True(Vector3.Distance(SimMatrix.TransformPoint(v, m), Vector3.Transform(v, m)) < 1e-3f);
            Assert.True(Vector3.Distance(SimMatrix.TransformNormal(v, m), Vector3.TransformNormal(v, m)) < 1e-3f);
            Assert.True(Vector3.Distance(SimMatrix.Rotate(v, q), Vector3.Transform(v, q)) < 1e-4f);
            var product = SimMatrix.Multiply(q, p);
            var expected = q * p;
            Assert.True((product - expected).Length() < 1e-6f, $"{product} against {expected}");
            // For a unit quaternion the inverse times itself gives the identity (0, 0, 0, 1),
            // which also fixes the sign.
            Assert.True((SimMatrix.Multiply(SimMatrix.Inverse(q), q) - Quaternion.Identity).Length() < 1e-6f);
        }

        // A Y scale of zero makes the determinant zero. Invert must then return false and fill the
        // result with NaN, so that a caller who ignores the return value does not go on with
        // plausible numbers.
        Assert.False(SimMatrix.Invert(Matrix4x4.CreateScale(1f, 0f, 1f), out var none));
        Assert.True(float.IsNaN(none.M11));

        // Draws from the shared generator, so an added or moved call changes every input after it.
        float R() => (float)((random.NextDouble() * 2) - 1);
        static bool Near(Matrix4x4 a, Matrix4x4 b, float tolerance)
        {
            var d = a - b;
            return new[] { d.M11, d.M12, d.M13, d.M14, d.M21, d.M22, d.M23, d.M24, d.M31, d.M32, d.M33, d.M34, d.M41, d.M42, d.M43, d.M44 }
                .All(x => MathF.Abs(x) <= tolerance);
        }
    }

    /// <summary>
    /// Recordings replay only while these results stay the same to the bit: a changed polynomial or reduction is
    /// a change of the game's rules, and the regression recordings must then be recorded again.
    /// </summary>
    [Fact]
    public void SimMath_KnownInputs_GiveResultsPinnedToTheBit()
    {
        // Collects every result in one running hash, so a single changed bit in any of the 35,000
        // values changes the digest.
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var random = new Random(11);
        Span<byte> bytes = stackalloc byte[8];
        for (var i = 0; i < 5_000; i++)
        {
            // x runs from -1000 to 1000 and u from 0 to 2. That keeps u - 1 in the domain of asin,
            // exp at powers up to about 333 and pow at exponents up to 10, all without overflow.
            var x = (random.NextDouble() - 0.5) * 2000;
            var u = random.NextDouble() * 2;
            foreach (var v in (ReadOnlySpan<double>)[SimMath.Sin(x), SimMath.Cos(x), SimMath.Atan2(x, u - 1), SimMath.Asin(u - 1), SimMath.Exp(x / 3), SimMath.Log(u), SimMath.Pow(u, x / 100)])
            {
                // The raw bits are hashed, not a printed number, so rounding cannot hide a
                // difference. The seed, the number of samples and the order of the seven calls are
                // part of the digest too.
                BitConverter.TryWriteBytes(bytes, BitConverter.DoubleToInt64Bits(v));
                sha.AppendData(bytes);
            }
        }

        // Only the first 16 hex digits, the leading 8 bytes of the SHA-256, are compared.
        Assert.Equal("6BAF7BDABA838270", Convert.ToHexString(sha.GetHashAndReset())[..16]);
    }

    /// <summary>
    /// Both functions of a pair take two arguments, so callers need not know which names use the
    /// second. For atan2 the first argument is the ordinate, as in Math.Atan2. An unknown name
    /// throws, so a mistyped row fails and is not skipped.
    /// </summary>
    private static (Func<double, double, double> Ours, Func<double, double, double> Reference) Functions(string name) => name.Split(' ')[0] switch
    {
        "sin" => ((x, _) => SimMath.Sin(x), (x, _) => Math.Sin(x)),
        "cos" => ((x, _) => SimMath.Cos(x), (x, _) => Math.Cos(x)),
        "tan" => ((x, _) => SimMath.Tan(x), (x, _) => Math.Tan(x)),
        "atan" => ((x, _) => SimMath.Atan(x), (x, _) => Math.Atan(x)),
        "atan2" => ((x, y) => SimMath.Atan2(x, y), (x, y) => Math.Atan2(x, y)),
        "asin" => ((x, _) => SimMath.Asin(x), (x, _) => Math.Asin(x)),
        "acos" => ((x, _) => SimMath.Acos(x), (x, _) => Math.Acos(x)),
        "exp" => ((x, _) => SimMath.Exp(x), (x, _) => Math.Exp(x)),
        "log" => ((x, _) => SimMath.Log(x), (x, _) => Math.Log(x)),
        "pow" => ((x, y) => SimMath.Pow(x, y), (x, y) => Math.Pow(x, y)),
        _ => throw new ArgumentException(name),
    };
}
