using Vantiro.Engine;

namespace Vantiro.Game;

// Placeholder: the costume shop comes with its own work; until then the ball wears no costume.
public sealed class CostumeManager : Behaviour
{
    /// <summary>Hides every costume object on the ball.</summary>
    public void GetNaked()
    {
    }
}
