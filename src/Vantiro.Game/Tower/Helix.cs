using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>One ring of the tower. (Skeleton: the tower work completes it.)</summary>
public sealed class Helix : Behaviour
{
    public int zAngleValue;
    public float yValue;
    public HelixType type;
    public bool isTrapped;
    public bool isLastStep;
    public bool isScored;
    public int id;
}
