using System.Text.Json;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Tower;

public sealed class SceneStartTowerTests
{
    [Fact]
    public void LevelOne_StartsWithItsWholeTowerOfFiveRings_TheTopOneFinal()
    {
        using var game = new GameHarness();
        game.Data.SetInt("rc_re", 1, false);
        game.Step(2);

        // What --dump-scene writes: the rings are root objects tagged "HelixPlatform".
        using var dump = JsonDocument.Parse(SceneDump.ToJson());
        var heights = dump.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("tag").GetString() == "HelixPlatform")
            .Select(o => o.GetProperty("position")[1].GetDouble())
            .ToList();
        Assert.Equal([2.1, 4.2, 6.3, 8.4, 10.5], heights);

        var builder = game.GameManager.helixManager;
        var rings = GameObject.FindObjectsOfType<Helix>().OrderBy(h => h.id).ToList();
        Assert.Equal([1, 2, 3, 4, 5], rings.Select(h => h.id));
        Assert.All(rings, h => Assert.Equal(HelixType.Male, h.type));
        Assert.Equal([false, false, false, false, true], rings.Select(h => h.isLastStep));
        Assert.Equal(10.5f, rings[^1].yValue, 4);
        Assert.False(rings[^1].isTrapped);
        // By now the colour cycle has given the final ring's pieces their own copy of the final material.
        Assert.Equal(builder.finalPieceMat!.name + " (Instance)", rings[^1].transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.material.name);
        Assert.Empty(GameObject.FindObjectsOfType<Rocket>(includeInactive: true));

        // Scoring a ring asks for one more; level 1 has no more to give.
        builder.CreateHelix(-1f);
        Assert.Equal(5, builder.totalHelixCount);
        Assert.Equal(5, GameObject.FindObjectsOfType<Helix>().Count);
    }
}
