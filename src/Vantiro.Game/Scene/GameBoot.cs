using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>How the game is started: where remote values come from, whether the autopilot plays.</summary>
public sealed record GameBootOptions
{
    /// <summary>A JSON file of remote tuning values (key to text), read when the analytics service starts.</summary>
    /// <remarks>When null, <c>remote-config.json</c> in the data folder is read if it is there.</remarks>
    public string? RemoteConfigFile { get; init; }

    /// <summary>The autopilot plays through the pointer.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Seeds the autopilot's own slips, so a run is repeatable without touching the game's draws.</summary>
    public int AutoplaySeed { get; init; } = 1;

    /// <summary>Losing the window's focus pauses a run (the desktop sets it for a window; never with the autopilot).</summary>
    public bool PauseOnFocusLoss { get; init; }

    /// <summary>The analytics service to use; null uses the desktop one over the data folder (tests pass a fake).</summary>
    public IAnalytics? Analytics { get; init; }
}

/// <summary>Registers the game with the engine: the scene "Main", its templates and the start-up hook.</summary>
public static class GameBoot
{
    /// <summary>
    /// Registers the game on a freshly made host, before its first scene loads. The game's own static state
    /// starts afresh here, so a second host in one process (tests) behaves like a new application start.
    /// </summary>
    public static void Register(EngineHost host, GameBootOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        ResetStatics();

        var analytics = options.Analytics;
        if (analytics is null)
        {
            var desktop = new DesktopAnalytics(new DesktopAnalyticsSettings
            {
                DataDirectory = Application.persistentDataPath,
                RemoteConfigFile = options.RemoteConfigFile,
            });
            Application.Quitting += desktop.Dispose;
            analytics = desktop;
        }

        GameServices.Analytics = analytics;
        PauseController.PauseOnFocusLoss = options.PauseOnFocusLoss && !options.Autoplay;
        SceneManager.RegisterScene("Main", MainScene.Build);
        SceneManager.RegisterStartupHook(GameManager.OnRuntimeMethodLoad);
        if (options.Autoplay)
        {
            Autopilot.Attach(host, options.AutoplaySeed);
        }
    }

    /// <summary>Adds the game's own figures to the run summary.</summary>
    public static void AddStats(IDictionary<string, object> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        RunStats.Fill(stats);
        if (GameManager.Current is not { } gm || gm.IsDestroyed || gm.dataManager is null)
        {
            return;
        }

        stats["gamesPlayed"] = gm.statsManager.GamesPlayedCount;
        stats["applicationOpened"] = gm.statsManager.ApplicationOpenedCount;
        stats["timeScale"] = Math.Round((double)Time.timeScale, 3);
    }

    private static void ResetStatics()
    {
        GameManager.Current = null;
        AdmobManager.instance = null;
        MoveController.ClearListeners();
        MouseHelper.Initialize();
        TurnInput.Reset();
        ServiceCalls.Clear();
        RunStats.Reset();
        Ball.IsGameOver = false;
        GameServices.Reset();
    }
}
