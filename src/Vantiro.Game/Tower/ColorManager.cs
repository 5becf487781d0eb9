using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Draws a colour theme at every scene start. (Skeleton: the tower work completes it.)</summary>
public sealed class ColorManager : Behaviour
{
    public static Color BallColor { get; set; } = Color.white;

    public Material? BallMaterila;
    public Material? PieceMaterila;
    public Material? FailPieceMaterila;
    public Material? CylinderMaterila;
}
