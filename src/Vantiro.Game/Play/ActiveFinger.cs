using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The finger <see cref="SwipeController"/> follows; copied whole into every event. All zero when none.</summary>
public struct ActiveFinger
{
    /// <summary>The tracked touch as last seen.</summary>
    public Touch Touch;

    /// <summary>True while a finger is tracked.</summary>
    public bool Status;

    /// <summary>Where tracking began, in screen pixels.</summary>
    public float initialX;

    public float initialY;

    /// <summary>The latest position, in screen pixels.</summary>
    public float finalX;

    public float finalY;
}
