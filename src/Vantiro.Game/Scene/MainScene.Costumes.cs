/*
 * Builds one model for each costume type under the ball, passing in the ball's material, and
 * stores each in its slot of the costume manager. BuildTower calls it once the ball exists; by
 * then gm.costumeManager and gm.panelManager must both be set.
 */
using Vantiro.Engine;

namespace Vantiro.Game;

public static partial class MainScene
{
    /// <summary>The twelve costume visuals as hidden children of the ball, handed to the costume manager and pictured in the shop.</summary>
    private static void BuildCostumes(GameManager gm, Transform ball, Material ballMaterial)
    {
        var costumes = gm.costumeManager;
        GameObject Make(CostumeType type) => CostumeModels.Build(type, ball, ballMaterial);
        costumes.Sphere = Make(CostumeType.Sphere);
        costumes.Cube = Make(CostumeType.Cube);
        costumes.CubeWithHoles = Make(CostumeType.CubeWithHoles);
        costumes.Rocket = Make(CostumeType.Rocket);
        costumes.Spinner = Make(CostumeType.Spinner);
        costumes.Lego = Make(CostumeType.Lego);
        costumes.Dumbell = Make(CostumeType.Dumbell);
        costumes.Acordion = Make(CostumeType.Acordion);
        costumes.Plus = Make(CostumeType.Plus);
        costumes.Plier = Make(CostumeType.Plier);
        costumes.Gadget = Make(CostumeType.Gadget);
        costumes.Star = Make(CostumeType.Star);
        // Comes last, so that the manager it hands to the shop already has its slots filled.
        ShopLayout.ShowCostumes(gm.panelManager.ShopPanel, costumes);
    }
}
