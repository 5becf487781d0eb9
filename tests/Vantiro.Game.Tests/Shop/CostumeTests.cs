/*
 * Checks which costume the ball shows, from the stored CurrentCostume number to the renderers that
 * would be drawn. The costumes are children of the ball and dressing switches them on and off, so
 * the tests look both at the active costume objects and at the renderers under the ball. A stored
 * number takes effect when the scene is built or when DressPlayer is called, which is why the
 * tests reload or call it after writing the store.
 */
using Vantiro.Engine;
using Vantiro.Game.Tests.Play;

namespace Vantiro.Game.Tests.Shop;

public sealed class CostumeTests
{
    /// <summary>The costumes shown on the ball now, by object name.</summary>
    private static string[] Worn(GameHarness game) =>
        Enum.GetValues<CostumeType>()
            .Select(t => game.GameManager.costumeManager.Costume(t)!)
            .Where(c => c.activeSelf)
            .Select(c => c.name)
            .ToArray();

    /// <summary>Renderers under the ball that would be drawn now (its effects aside).</summary>
    private static MeshRenderer[] DrawnOnBall(GameHarness game) =>
        game.Ball().gameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled && r.gameObject.activeInHierarchy).ToArray();

    [Fact]
    public void FreshInstall_WearsTheSphere_Alone()
    {
        using var game = new GameHarness();
        game.Step(2);

        Assert.Equal(1, game.GameManager.costumeManager.CurrentCostume);
        Assert.Equal(["Sphere"], Worn(game));
        // The ball has no renderer of its own, so nothing shows through or around a costume.
        Assert.Null(game.Ball().gameObject.GetComponent<MeshRenderer>());
    }

    [Theory]
    [InlineData(1, "Sphere")]
    [InlineData(4, "Rocket")]
    [InlineData(12, "Star")]
    [InlineData(0, null)]
    [InlineData(13, null)]
    [InlineData(-3, null)]
    public void StoredCostume_IsWhatTheBallWearsAtSceneStart_AndANumberOutsideTheTwelveShowsNone(int stored, string? worn)
    {
        using var game = new GameHarness();
        game.Step(2);
        game.Data.SetInt("CurrentCostume", stored, false);
        // Writing the store does not change the ball by itself; the reload makes the scene read
        // the number again.
        game.GameManager.ReloadScene();
        game.Step(2);

        Assert.Equal(worn is null ? [] : [worn], Worn(game));
        // Checks the renderers as well as the names: with 0, 13 or -3 nothing at all is drawn, so
        // there is no fallback to the sphere.
        Assert.Equal(worn is null, DrawnOnBall(game).Length == 0);
    }

    [Fact]
    public void DeadBall_ShowsNoCostume_UntilTheSceneReloads()
    {
        using var game = BallPlay.StartedRun();
        game.Data.SetInt("CurrentCostume", 7, false);
        // Dresses the ball in the middle of a run, without a reload; number 7 is the Dumbell.
        game.GameManager.costumeManager.DressPlayer();
        Assert.Equal(["Dumbell"], Worn(game));

        game.GameManager.GameOver(false);
        // Waits 30 steps so that a costume switched back on shortly after the death would be
        // caught.
        game.Step(30);
        Assert.Empty(Worn(game));
        Assert.Empty(DrawnOnBall(game));

        game.GameManager.ReloadScene();
        game.Step(2);
        Assert.Equal(["Dumbell"], Worn(game));
    }

    [Fact]
    public void EveryCostume_IsAChildOfTheBall_NamedForIt_BallSized_AndWearsTheThemeBallColour()
    {
        using var game = new GameHarness();
        game.Step(2);
        var costumes = game.GameManager.costumeManager;
        var ballMaterial = game.GameManager.colorManager.BallMaterila;

        foreach (var type in Enum.GetValues<CostumeType>())
        {
            var costume = costumes.Costume(type)!;
            Assert.Equal(type.ToString(), costume.name);
            Assert.Same(game.Ball().transform, costume.transform.parent);
            // Inactive children are included because only the worn costume is active; without this
            // the other costumes would give an empty list.
            var renderers = costume.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            // One renderer with the theme's ball material is enough, so a costume may have other
            // parts in other materials.
            Assert.Contains(renderers, r => r.sharedMaterial == ballMaterial);
            foreach (var r in renderers)
            {
                // Mesh bounds are tested on both sides of the centre: a mesh must stay within 0.45
                // in each direction, and touching the limit fails.
                var (min, max) = r.mesh!.Bounds;
                Assert.True(min.X > -0.45f && min.Y > -0.45f && min.Z > -0.45f && max.X < 0.45f && max.Y < 0.45f && max.Z < 0.45f, type + " is not about the ball's size");
            }
        }
    }
}
