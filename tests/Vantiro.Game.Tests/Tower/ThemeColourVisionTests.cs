/*
 * Measures how far apart the trap and safe colours of each theme look under several kinds of
 * vision. Simulate decodes a Color to linear RGB and multiplies it by a vision matrix, Lab
 * converts the result to CIELAB, and Ciede2000 returns the distance. The theory runs that chain
 * over Themes.Piece and Themes.FailPiece once per matrix, while the fact runs it on two fixed
 * colours to check the matrices. The helpers keep no state, so tests may run in any order.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Tower;

/// <summary>
/// Trap pieces must stand apart from safe pieces for players with a colour-vision deficiency too: each theme's
/// pair is compared (CIEDE2000) after a standard dichromacy simulation (Machado, Oliveira and Fernandes 2009,
/// severity 1, applied in linear RGB).
/// </summary>
public sealed class ThemeColourVisionTests
{
    // Pairs below this read as "the same colour, slightly shifted" at a glance on small moving pieces.
    private const double ClearDistance = 30;

    /// <summary>
    /// Rows give the output channels and columns the linear input channels. Each row sums to 1
    /// within rounding, so white and greys pass through unchanged.
    /// </summary>
    private static readonly Dictionary<string, double[,]> Simulations = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>
    /// Built from the dictionary keys, so an added matrix becomes a test case without further
    /// edits.
    /// </summary>
    public static TheoryData<string> Visions => new(Simulations.Keys);

    [Theory]
    [MemberData(nameof(Visions))]
    public void EveryTheme_TrapAndSafePieces_StayClearlyApart(string vision)
    {
        var pieces = Themes.Piece;
        var traps = Themes.FailPiece;
        // Colours are paired by index, so without this check extra trap colours would go
        // uncompared.
        Assert.Equal(pieces.Length, traps.Length);
        for (var i = 0; i < pieces.Length; i++)
        {
            var distance = Ciede2000(Lab(Simulate(pieces[i], vision)), Lab(Simulate(traps[i], vision)));
            Assert.True(distance >= ClearDistance, $"theme {i} under {vision}: trap and piece only {distance:F1} apart");
        }
    }

    [Fact]
    public void Simulation_KnownPair_RedAndGreenCollapseForRedGreenDichromats()
    {
        // Guards the matrices themselves: pure red and a matched green are far apart normally and close when
        // simulated, as the deficiency predicts.
        var red = Color.FromHex("#D03030");
        // The same two colours must pass both bounds, so a matrix that changed nothing would fail
        // the second.
        var green = Color.FromHex("#7A8A00");
        Assert.True(Distance(red, green, "normal") > 40);
        Assert.True(Distance(red, green, "deuteranopia") < 15);
    }

    private static double Distance(Color a, Color b, string vision) => Ciede2000(Lab(Simulate(a, vision)), Lab(Simulate(b, vision)));

    private static double[] Simulate(Color c, string vision)
    {
        var m = Simulations[vision];
        double[] v = [Linear(c.r), Linear(c.g), Linear(c.b)];
        var result = new double[3];
        for (var i = 0; i < 3; i++)
        {
            // Negative weights can leave the displayable range: pure red under protanopia gives
            // blue -0.003882, which becomes 0.
            result[i] = Math.Clamp((m[i, 0] * v[0]) + (m[i, 1] * v[1]) + (m[i, 2] * v[2]), 0, 1);
        }

        return result;
    }

    /// <summary>
    /// Decodes an sRGB channel in 0 to 1 to linear light, with a straight segment near black; 0.5
    /// becomes about 0.214.
    /// </summary>
    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static (double L, double A, double B) Lab(double[] rgb)
    {
        // Dividing by the D65 white point brings white to about (1, 1, 1), hence L near 100 with A
        // and B near 0.
        var x = ((0.4124 * rgb[0]) + (0.3576 * rgb[1]) + (0.1805 * rgb[2])) / 0.95047;
        var y = (0.2126 * rgb[0]) + (0.7152 * rgb[1]) + (0.0722 * rgb[2]);
        var z = ((0.0193 * rgb[0]) + (0.1192 * rgb[1]) + (0.9505 * rgb[2])) / 1.08883;
        // The straight part replaces the cube root near zero. Black gives 16/116, which makes L
        // exactly cancel to 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : (7.787 * t) + (16.0 / 116);
        return ((116 * F(y)) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Ciede2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double d) => d * Math.PI / 180;
        var cBar = (Math.Sqrt((p.A * p.A) + (p.B * p.B)) + Math.Sqrt((q.A * q.A) + (q.B * q.B))) / 2;
        // Stretches the A axis for dull colours: g is 0.5 at zero chroma and fades towards 0 as
        // chroma grows.
        var g = 0.5 * (1 - Math.Sqrt(Math.Pow(cBar, 7) / (Math.Pow(cBar, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1 = Math.Sqrt((a1 * a1) + (p.B * p.B)), c2 = Math.Sqrt((a2 * a2) + (q.B * q.B));
        // Atan2 can be negative; adding 360 before the remainder maps -30 to 330.
        double h1 = ((Math.Atan2(p.B, a1) * 180 / Math.PI) + 360) % 360, h2 = ((Math.Atan2(q.B, a2) * 180 / Math.PI) + 360) % 360;
        // Takes the short way round the hue circle: from 350 to 10 the raw -340 becomes 20. A
        // colour without chroma has no hue, so the difference is 0.
        var dh = c1 * c2 == 0 ? 0 : Math.Abs(h2 - h1) <= 180 ? h2 - h1 : h2 > h1 ? h2 - h1 - 360 : h2 - h1 + 360;
        var dL = q.L - p.L;
        var dC = c2 - c1;
        var dH = 2 * Math.Sqrt(c1 * c2) * Math.Sin(Rad(dh / 2));
        var lBar = (p.L + q.L) / 2;
        var cpBar = (c1 + c2) / 2;
        // The mean hue needs the same wrap: 350 and 10 average to 0, not 180.
        var hBar = c1 * c2 == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        var t = 1 - (0.17 * Math.Cos(Rad(hBar - 30))) + (0.24 * Math.Cos(Rad(2 * hBar))) + (0.32 * Math.Cos(Rad((3 * hBar) + 6))) - (0.20 * Math.Cos(Rad((4 * hBar) - 63)));
        var dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        var rc = 2 * Math.Sqrt(Math.Pow(cpBar, 7) / (Math.Pow(cpBar, 7) + Math.Pow(25, 7)));
        var sl = 1 + (0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2)));
        var sc = 1 + (0.045 * cpBar);
        var sh = 1 + (0.015 * cpBar * t);
        // Couples chroma and hue differences, with real effect only for blues near hue 275, where
        // dTheta peaks.
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + (rt * (dC / sc) * (dH / sh)));
    }
}
