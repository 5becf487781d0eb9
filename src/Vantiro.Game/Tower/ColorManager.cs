using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Draws one colour theme at every scene start and applies it to the camera background, the shared
/// materials of the ball, pieces, trap pieces and cylinder, and the water's fog colour.
/// </summary>
/// <remarks>The five arrays are parallel: entry i of each belongs to theme i.</remarks>
public sealed class ColorManager : Behaviour
{
    public Color[] BackgroundColors = [];
    public Color[] BallsColors = [];
    public Color[] PieceColors = [];
    public Color[] FailPieceColors = [];
    public Color[] CylinderColors = [];
    public Material? BallMaterila;
    public Material? PieceMaterila;
    public Material? FailPieceMaterila;
    public Material? CylinderMaterila;
    public Camera? MainCamera;
    public MeshRenderer? waterRenderer;

    /// <summary>The ball colour of the current theme (the splash's flash reads it).</summary>
    public static Color BallColor { get; set; } = Color.white;

    private int _colorID;

    /// <summary>The theme drawn for this scene copy.</summary>
    internal int ColorId => _colorID;

    public override void Start()
    {
        _colorID = GameRandom.RangeInclusive(0, BackgroundColors.Length - 1);
        if (BackgroundColors.Length == 0)
        {
            return;
        }

        var background = BackgroundColors[_colorID];
        if (MainCamera is not null)
        {
            MainCamera.backgroundColor = background;
        }

        if (BallMaterila is not null)
        {
            BallMaterila.color = BallsColors[_colorID];
        }

        if (PieceMaterila is not null)
        {
            PieceMaterila.color = PieceColors[_colorID];
        }

        if (FailPieceMaterila is not null)
        {
            FailPieceMaterila.color = FailPieceColors[_colorID];
        }

        if (CylinderMaterila is not null)
        {
            CylinderMaterila.color = CylinderColors[_colorID];
        }

        waterRenderer?.material.SetColor("_FogColor", background);
        BallColor = BallsColors[_colorID];
    }
}
