using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The shared materials of one scene copy; the colour theme recolours the first four at scene start.</summary>
internal sealed class TowerMaterials
{
    public Material Ball { get; } = new("Ball", Color.FromHex("#FF6B6B"));

    public Material Piece { get; } = new("Piece", Color.white);

    public Material Trap { get; } = new("FailPiece", Color.FromHex("#E01E37"));

    public Material Cylinder { get; } = new("Cylinder", Color.white);

    /// <summary>Worn by the final ring, whose renderers cycle their own copies through the hues.</summary>
    public Material Final { get; } = new("FinalPiece", Color.white);

    public Material Gem { get; } = new("Gem", Color.FromHex("#2FE08A"));

    public Material Rocket { get; } = new("Rocket", Color.FromHex("#FFB703"));

    public Material Water { get; } = MakeWater();

    private static Material MakeWater()
    {
        var water = new Material("Water", new Color(0.3f, 0.64f, 0.98f, 0.66f), ShaderKind.Water);
        water.SetColor("_FogColor", Color.FromHex("#CFE9FF"));
        return water;
    }
}
