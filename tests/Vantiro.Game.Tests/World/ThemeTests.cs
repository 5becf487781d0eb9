/*
 * Checks that a scene start draws one theme index, ColorId, and uses it for sky, materials and
 * water fog alike, and that the colour tables in Themes fit together. The first two tests read
 * colours from a running game; the others need no game and read the tables directly. Contrast is
 * judged by DeltaE, which turns both colours into CIELAB through Lab and takes their distance.
 */
using Vantiro.Engine;
using Vantiro.Game.Tests.Play;

namespace Vantiro.Game.Tests.World;

public sealed class ThemeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SceneStart_DrawsOneThemeForSkyMaterialsAndWater(int seed)
    {
        using var game = new GameHarness(new HarnessOptions { Seed = seed });
        game.Step(2);
        var colors = game.GameManager.colorManager;
        // The expected colours are looked up by whichever index was drawn, so the checks don't
        // depend on which theme a seed gives.
        var id = colors.ColorId;

        Assert.Equal(colors.BackgroundColors[id], colors.MainCamera!.backgroundColor);
        Assert.Equal(colors.BallsColors[id], colors.BallMaterila!.color);
        Assert.Equal(colors.PieceColors[id], colors.PieceMaterila!.color);
        Assert.Equal(colors.FailPieceColors[id], colors.FailPieceMaterila!.color);
        Assert.Equal(colors.CylinderColors[id], colors.CylinderMaterila!.color);
        Assert.Equal(colors.BallsColors[id], ColorManager.BallColor);

        // The fog is set on the water renderer's own material and always matches the sky.
        Assert.True(colors.waterRenderer!.HasOwnMaterial);
        Assert.Equal(colors.MainCamera.backgroundColor, colors.waterRenderer.material.GetColor("_FogColor"));

        // Shared materials: pieces and traps made later wear the theme too.
        var ball = game.Ball();
        var trap = Resources.Load("DeadPiecePrefab")!.Instantiate(game.Ring(1).transform);
        game.Step();
        Assert.Equal(colors.PieceColors[id], game.Ring(1).Piece().GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.Equal(colors.FailPieceColors[id], trap.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.Equal(colors.BallsColors[id], ball.transform.Find("Sphere")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
    }

    [Fact]
    public void EveryTheme_IsDrawnInTurn_OverSceneLoads()
    {
        using var game = new GameHarness();
        game.Step(2);
        var count = game.GameManager.colorManager.BackgroundColors.Length;
        var drawn = new HashSet<int>();
        // Draws are random, so the loop has a generous limit. If they are even and independent, a
        // given theme is missed in 12 × count draws with a chance of about e^-12, or 6 in a
        // million.
        for (var i = 0; i < 12 * count && drawn.Count < count; i++)
        {
            drawn.Add(game.GameManager.colorManager.ColorId);
            game.GameManager.ReloadScene();
            // The reloaded scene needs its first frames before the next pass reads ColorId from
            // the manager.
            game.Step(2);
        }

        // Comparing with 0 to count - 1 shows both that no theme is missing and that no index lies
        // outside the table.
        Assert.Equal(Enumerable.Range(0, count), drawn.Order());
    }

    [Fact]
    public void ThemeArrays_AreParallel()
    {
        // One index serves all the tables, so a table shorter than the backgrounds would fail for
        // the last themes only.
        var themes = Themes.Background.Length;
        Assert.True(themes >= 2);
        Assert.All(new[] { Themes.Ball, Themes.Piece, Themes.FailPiece, Themes.Cylinder }, a => Assert.Equal(themes, a.Length));
    }

    /// <summary>
    /// Readable at a glance, in colour distance (CIE76 ΔE; about 2 is just noticeable, above 50 is another colour):
    /// traps far from pieces, pieces off the sky, the ball and the gems off the pieces, the sky light.
    /// </summary>
    [Fact]
    public void EveryTheme_KeepsTrapsPiecesBallAndGemsApart()
    {
        // The gem has one colour for all themes, so it is read once and has to stand out from each
        // theme's pieces.
        var gem = new TowerMaterials().Gem.color;
        for (var i = 0; i < Themes.Background.Length; i++)
        {
            var sky = Themes.Background[i];
            var piece = Themes.Piece[i];
            var trap = Themes.FailPiece[i];
            Assert.True(DeltaE(trap, piece) >= 60f, $"theme {i}: trap and piece {DeltaE(trap, piece):F0} apart");
            Assert.True(DeltaE(piece, sky) >= 20f, $"theme {i}: piece and sky {DeltaE(piece, sky):F0} apart");
            Assert.True(DeltaE(Themes.Ball[i], piece) >= 40f, $"theme {i}: ball and piece {DeltaE(Themes.Ball[i], piece):F0} apart");
            Assert.True(DeltaE(Themes.Ball[i], sky) >= 40f, $"theme {i}: ball and sky {DeltaE(Themes.Ball[i], sky):F0} apart");
            Assert.True(DeltaE(gem, piece) >= 40f, $"theme {i}: gem and piece {DeltaE(gem, piece):F0} apart");
            // L runs from 0 for black to 100 for white.
            Assert.True(Lab(sky).L >= 85f, $"theme {i}: the sky is light");
        }
    }

    /// <summary>
    /// Straight-line distance in Lab, the same in either order. Black and white are 100 apart,
    /// which gives the limits of 20, 40 and 60 their scale.
    /// </summary>
    private static float DeltaE(Color x, Color y)
    {
        var a = Lab(x);
        var b = Lab(y);
        return MathF.Sqrt(((a.L - b.L) * (a.L - b.L)) + ((a.A - b.A) * (a.A - b.A)) + ((a.B - b.B) * (a.B - b.B)));
    }

    // sRGB (D65) to CIELAB.
    private static (float L, float A, float B) Lab(Color c)
    {
        // Undoes the sRGB curve, since the matrix below holds only for linear light: a channel of
        // 0.5 becomes about 0.214.
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        // Cube root with a straight line near black. Both branches give 6/29 at the threshold, so
        // there is no jump.
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : ((24389f / 27f * t) + 16f) / 116f;
        var (r, g, b) = (Linear(c.r), Linear(c.g), Linear(c.b));
        // The divisors 0.95047 and 1.08883 are the white point, so white gives 1 on all three
        // axes, hence L = 100 with A and B near 0. Alpha plays no part.
        var x = F(((0.4124f * r) + (0.3576f * g) + (0.1805f * b)) / 0.95047f);
        var y = F((0.2126f * r) + (0.7152f * g) + (0.0722f * b));
        var z = F(((0.0193f * r) + (0.1192f * g) + (0.9505f * b)) / 1.08883f);
        return ((116f * y) - 16f, 500f * (x - y), 200f * (y - z));
    }
}
