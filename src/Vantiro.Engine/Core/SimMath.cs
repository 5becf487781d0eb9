namespace Vantiro.Engine;

/// <summary>
/// Sine, cosine, arc tangents, exponent, logarithm and power whose results are the same on every system and
/// processor: only IEEE addition, multiplication, division and square root in double precision, with no
/// fused operations. The platform's <see cref="Math"/> and <see cref="MathF"/> take these from each system's C
/// library, which rounds differently on Linux, Windows and macOS and on x64 and arm64, and a replay verified
/// on another system would drift from the game that was played.
/// </summary>
/// <remarks>
/// The polynomials are the classic minimax kernels on reduced ranges; results are within about one unit in the
/// last place of a double over the ranges the game uses (the tests measure the worst error). Single-precision
/// overloads compute in double and round once.
/// </remarks>
public static class SimMath
{
    public const double Pi = 3.14159265358979311600e+00;

    // pi/2 in three parts of 33, 33 and 53 bits: n * part is exact for |n| < 2^20.
    private const double PiOver2A = 1.57079632673412561417e+00;
    private const double PiOver2B = 6.07710050630396597660e-11;
    private const double PiOver2C = 2.02226624879595063154e-21;
    private const double TwoOverPi = 6.36619772367581382433e-01;

    private const double S1 = -1.66666666666666324348e-01;
    private const double S2 = 8.33333333332248946124e-03;
    private const double S3 = -1.98412698298579493134e-04;
    private const double S4 = 2.75573137070700676789e-06;
    private const double S5 = -2.50507602534068634195e-08;
    private const double S6 = 1.58969099521155010221e-10;

    private const double C1 = 4.16666666666666019037e-02;
    private const double C2 = -1.38888888888741095749e-03;
    private const double C3 = 2.48015872894767294178e-05;
    private const double C4 = -2.75573143513906633035e-07;
    private const double C5 = 2.08757232129817482790e-09;
    private const double C6 = -1.13596475577881948265e-11;

    private static readonly double[] AtanHi = [4.63647609000806093515e-01, 7.85398163397448278999e-01, 9.82793723247329054082e-01, 1.57079632679489655800e+00];
    private static readonly double[] AtanLo = [2.26987774529616870924e-17, 3.06161699786838301793e-17, 1.39033110312309984516e-17, 6.12323399573676603587e-17];
    private const double PiLo = 1.2246467991473531772e-16;

    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double InvLn2 = 1.44269504088896338700e+00;

    /// <summary>The reduction to a quarter turn stays exact up to this size; beyond it results stay repeatable but lose accuracy.</summary>
    public const double TrigExactRange = 823549.6;

    public static double Sin(double x)
    {
        if (!double.IsFinite(x))
        {
            return double.NaN;
        }

        var q = Reduce(x, out var r);
        return Quadrant(q, r);
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x))
        {
            return double.NaN;
        }

        var q = Reduce(x, out var r);
        return Quadrant(q + 1, r);
    }

    /// <summary>Both at once, sharing the reduction.</summary>
    public static (double Sin, double Cos) SinCos(double x)
    {
        if (!double.IsFinite(x))
        {
            return (double.NaN, double.NaN);
        }

        var q = Reduce(x, out var r);
        return (Quadrant(q, r), Quadrant(q + 1, r));
    }

    public static double Tan(double x)
    {
        var (s, c) = SinCos(x);
        return s / c;
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x))
        {
            return x;
        }

        var negative = x < 0;
        var a = Math.Abs(x);
        if (a >= 7.37869762948382064640e+19)
        {
            // Beyond 2^66 the answer is pi/2 to the last bit.
            return negative ? -(AtanHi[3] + AtanLo[3]) : AtanHi[3] + AtanLo[3];
        }

        int id;
        if (a < 0.4375)
        {
            if (a < 3.7252902984e-09)
            {
                return x;
            }

            id = -1;
        }
        else if (a < 1.1875)
        {
            if (a < 0.6875)
            {
                id = 0;
                a = ((2.0 * a) - 1.0) / (2.0 + a);
            }
            else
            {
                id = 1;
                a = (a - 1.0) / (a + 1.0);
            }
        }
        else if (a < 2.4375)
        {
            id = 2;
            a = (a - 1.5) / (1.0 + (1.5 * a));
        }
        else
        {
            id = 3;
            a = -1.0 / a;
        }

        var z = a * a;
        var w = z * z;
        var s1 = z * (3.33333333333329318027e-01 + (w * (1.42857142725034663711e-01 + (w * (9.09088713343650656196e-02
            + (w * (6.66107313738753120669e-02 + (w * (4.97687799461593236017e-02 + (w * 1.62858201153657823623e-02))))))))));
        var s2 = w * (-1.99999999998764832476e-01 + (w * (-1.11111104054623557880e-01 + (w * (-7.69187620504482999495e-02
            + (w * (-5.83357013379057348645e-02 + (w * -3.65315727442169155270e-02))))))));
        if (id < 0)
        {
            var small = a - (a * (s1 + s2));
            return negative ? -small : small;
        }

        var result = AtanHi[id] - (((a * (s1 + s2)) - AtanLo[id]) - a);
        return negative ? -result : result;
    }

    /// <summary>The angle of the point (x, y), in (-pi, pi], with the signs of zeros and infinities as IEEE gives them.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }

        if (double.IsInfinity(x) && double.IsInfinity(y))
        {
            var corner = x > 0 ? Pi / 4 : 3 * Pi / 4;
            return y > 0 ? corner : -corner;
        }

        if (y == 0)
        {
            // atan2(±0, +0) = ±0, atan2(±0, -0) = ±pi, and so for any positive or negative x.
            return double.IsNegative(x) ? (double.IsNegative(y) ? -Pi : Pi) : y;
        }

        if (x == 0)
        {
            return y > 0 ? AtanHi[3] + AtanLo[3] : -(AtanHi[3] + AtanLo[3]);
        }

        var a = Atan(Math.Abs(y / x));
        if (x < 0)
        {
            a = Pi - (a - PiLo);
        }

        return y < 0 ? -a : a;
    }

    public static double Asin(double x) => x is > 1 or < -1 ? double.NaN : Atan2(x, Math.Sqrt((1 - x) * (1 + x)));

    public static double Acos(double x) => x is > 1 or < -1 ? double.NaN : Atan2(Math.Sqrt((1 - x) * (1 + x)), x);

    public static double Exp(double x)
    {
        if (double.IsNaN(x))
        {
            return x;
        }

        if (x > 7.09782712893383973096e+02)
        {
            return double.PositiveInfinity;
        }

        if (x < -7.45133219101941108420e+02)
        {
            return 0;
        }

        // x = k ln2 + r with |r| <= ln2/2, then exp(r) by a rational form that keeps r's low bits.
        var k = Math.Round(x * InvLn2);
        var hi = x - (k * Ln2Hi);
        var lo = k * Ln2Lo;
        var r = hi - lo;
        var t = r * r;
        var c = r - (t * (1.66666666666666019037e-01 + (t * (-2.77777777770155933842e-03 + (t * (6.61375632143793436117e-05
            + (t * (-1.65339022054652515390e-06 + (t * 4.13813679705723846039e-08)))))))));
        var y = 1.0 - ((lo - ((r * c) / (2.0 - c))) - hi);
        return Math.ScaleB(y, (int)k);
    }

    /// <summary>The natural logarithm.</summary>
    public static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0)
        {
            return double.NaN;
        }

        if (x == 0)
        {
            return double.NegativeInfinity;
        }

        if (double.IsPositiveInfinity(x))
        {
            return x;
        }

        var k = 0;
        if (x < 2.2250738585072014e-308)
        {
            // Subnormal: scale into the normal range first.
            x *= 1.8014398509481984e16;
            k = -54;
        }

        var bits = BitConverter.DoubleToInt64Bits(x);
        var hx = (int)(bits >> 32);
        k += (hx >> 20) - 1023;
        hx &= 0x000fffff;

        // Take the mantissa to [sqrt(2)/2, sqrt(2)) so f = m - 1 is small.
        var i = (hx + 0x95f64) & 0x100000;
        var m = BitConverter.Int64BitsToDouble(((long)(hx | (i ^ 0x3ff00000)) << 32) | (bits & 0xffffffffL));
        k += i >> 20;
        var f = m - 1.0;
        var dk = (double)k;
        var s = f / (2.0 + f);
        var z = s * s;
        var w = z * z;
        var t1 = w * (3.999999999940941908e-01 + (w * (2.222219843214978396e-01 + (w * 1.531383769920937332e-01))));
        var t2 = z * (6.666666666666735130e-01 + (w * (2.857142874366239149e-01 + (w * (1.818357216161805012e-01 + (w * 1.479819860511658591e-01))))));
        var rr = t2 + t1;
        var hfsq = 0.5 * f * f;
        return (dk * Ln2Hi) - ((hfsq - ((s * (hfsq + rr)) + (dk * Ln2Lo))) - f);
    }

    /// <summary>x to the power y, with the special cases of IEEE pow (negative x only for whole y).</summary>
    public static double Pow(double x, double y)
    {
        if (y == 0 || x == 1)
        {
            return 1;
        }

        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }

        if (y == 1)
        {
            return x;
        }

        var whole = Math.Floor(y) == y;
        var odd = whole && Math.Abs(y) < 9007199254740992.0 && Math.Floor(y / 2) * 2 != y;
        if (x == 0)
        {
            var zero = y > 0 ? 0.0 : double.PositiveInfinity;
            return odd && double.IsNegative(x) ? -zero : zero;
        }

        if (double.IsInfinity(y))
        {
            var ax = Math.Abs(x);
            return ax == 1 ? 1 : (ax > 1) == (y > 0) ? double.PositiveInfinity : 0;
        }

        if (x < 0 && !whole)
        {
            return double.NaN;
        }

        var magnitude = double.IsInfinity(x) ? (y > 0 ? double.PositiveInfinity : 0) : Exp(y * Log(Math.Abs(x)));
        return x < 0 && odd ? -magnitude : magnitude;
    }

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static float Tan(float x) => (float)Tan((double)x);

    public static float Atan(float x) => (float)Atan((double)x);

    public static float Atan2(float y, float x) => (float)Atan2((double)y, x);

    public static float Asin(float x) => (float)Asin((double)x);

    public static float Acos(float x) => (float)Acos((double)x);

    public static float Exp(float x) => (float)Exp((double)x);

    public static float Log(float x) => (float)Log((double)x);

    public static float Pow(float x, float y) => (float)Pow((double)x, y);

    // x = n pi/2 + r, |r| <= pi/4 (slightly more past the exact range); returns n.
    private static long Reduce(double x, out double r)
    {
        if (Math.Abs(x) <= 0.7853981633974483)
        {
            r = x;
            return 0;
        }

        var n = Math.Round(x * TwoOverPi);
        r = ((x - (n * PiOver2A)) - (n * PiOver2B)) - (n * PiOver2C);
        return (long)n;
    }

    // sin(q pi/2 + r): both kernels are computed and one picked without a branch, since the quadrant of an
    // arbitrary angle is a coin toss the processor cannot predict.
    private static double Quadrant(long q, double r)
    {
        var s = SinKernel(r);
        var c = CosKernel(r);
        var v = (q & 1) == 0 ? s : c;
        return (q & 2) == 0 ? v : -v;
    }

    private static double SinKernel(double x)
    {
        var z = x * x;
        var v = z * x;
        var r = S2 + (z * (S3 + (z * (S4 + (z * (S5 + (z * S6)))))));
        return x + (v * (S1 + (z * r)));
    }

    private static double CosKernel(double x)
    {
        var z = x * x;
        var r = z * (C1 + (z * (C2 + (z * (C3 + (z * (C4 + (z * (C5 + (z * C6))))))))));
        var hz = 0.5 * z;
        var w = 1.0 - hz;
        return w + (((1.0 - w) - hz) + (z * r));
    }
}
