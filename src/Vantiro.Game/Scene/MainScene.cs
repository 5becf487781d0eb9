using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The scene "Main", built in code as an editor would have laid it out. Each subsystem adds its objects
/// in its own file; this one fixes the order: core managers, sound, screens, then the tower and the ball.
/// </summary>
public static partial class MainScene
{
    /// <summary>Builds a fresh copy of the scene and checks its wiring once.</summary>
    /// <exception cref="InvalidOperationException">A behaviour lacks a reference it needs (named in the message).</exception>
    public static void Build()
    {
        var refs = new SceneRefs();
        BuildCore(refs);
        BuildSound(refs);
        BuildScreens(refs);
        BuildTower(refs);
        Wire(refs);
        Wiring.CheckScene();
    }

    static partial void BuildCore(SceneRefs refs);

    static partial void BuildSound(SceneRefs refs);

    static partial void BuildScreens(SceneRefs refs);

    static partial void BuildTower(SceneRefs refs);

    /// <summary>Late links between subsystems, once every object exists.</summary>
    static partial void Wire(SceneRefs refs);
}

/// <summary>What the scene's builders hand to one another while the scene is laid out.</summary>
public sealed class SceneRefs
{
    public GameManager? GameManager { get; set; }

    /// <summary>The UI canvas root.</summary>
    public GameObject? Canvas { get; set; }

    /// <summary>The main camera's object.</summary>
    public GameObject? Camera { get; set; }

    /// <summary>Anything else a builder wants to hand on, by name.</summary>
    public Dictionary<string, object> Named { get; } = new(StringComparer.Ordinal);
}
