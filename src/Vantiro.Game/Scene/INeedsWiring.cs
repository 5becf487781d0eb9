namespace Vantiro.Game;

/// <summary>A behaviour whose references the scene builder sets; it names them to <see cref="Wiring"/> once, at build time.</summary>
public interface INeedsWiring
{
    void CheckWiring(Wiring wiring);
}
