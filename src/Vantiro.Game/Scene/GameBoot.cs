using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>How the game is started: where remote values come from, whether the autopilot plays.</summary>
public sealed record GameBootOptions
{
    /// <summary>A JSON file of remote tuning values (key to text), read when the analytics service starts.</summary>
    public string? RemoteConfigFile { get; init; }

    /// <summary>The autopilot plays through the pointer.</summary>
    public bool Autoplay { get; init; }
}

/// <summary>Registers the game with the engine: the scene "Main", its templates and the start-up hook.</summary>
public static class GameBoot
{
    public static void Register(EngineHost host, GameBootOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        SceneManager.RegisterScene("Main", MainScene.Build);
    }

    /// <summary>Adds the game's own figures to the run summary.</summary>
    public static void AddStats(IDictionary<string, object> stats)
    {
    }
}
