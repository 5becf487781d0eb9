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

    /// <summary>The game-service settings (back-end and identifiers).</summary>
    public StatsSettings Stats { get; init; } = new();

    /// <summary>The game service to use; null uses the local one over the data folder.</summary>
    public IGameService? GameService { get; init; }

    /// <summary>The rate dialog to use; null draws it on the canvas.</summary>
    public IRateDialog? RateDialog { get; init; }

    /// <summary>The toast to use; null draws it on the canvas.</summary>
    public IToast? Toast { get; init; }

    /// <summary>The URL opener to use; null uses the desktop's.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The ads service to use; null uses the local one (tests pass a fake).</summary>
    public IAds? Ads { get; init; }

    /// <summary>The social service to use; null uses the local one (tests pass a fake).</summary>
    public ISocial? Social { get; init; }

    /// <summary>With the local ads service: every video load fails, so the retries show.</summary>
    public bool AdsFail { get; init; }

    /// <summary>Whether the game is recorded or replayed, which changes where outside deliveries come from.</summary>
    public ReplayRole Replay { get; init; }

    /// <summary>The time server asked when <see cref="NetworkTime"/> is null.</summary>
    public SntpSettings TimeServer { get; init; } = new();

    /// <summary>Where network time comes from; null asks <see cref="TimeServer"/> over SNTP (tests pass a fake).</summary>
    public INetworkTimeSource? NetworkTime { get; init; }

    /// <summary>The world leaderboard server; null (or <see cref="WorldService.Off"/>) plays with local boards only.</summary>
    public WorldService? World { get; init; }

    /// <summary>A display name to register under without the prompt (scripts).</summary>
    public string? PlayerName { get; init; }

    /// <summary>The seed of the run, which the world boards' games name.</summary>
    public int Seed { get; init; }
}

/// <summary>A game's part in a recording.</summary>
public enum ReplayRole
{
    None,

    /// <summary>Outside deliveries are kept as they reach the game.</summary>
    Recording,

    /// <summary>Outside deliveries come from the recording; nothing outside is asked, the autopilot stays off.</summary>
    Replaying,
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

        var analytics = options.Replay == ReplayRole.Replaying ? ReplayAnalytics.Replaying(RemoteConfigs.KeyNames) : options.Analytics;
        if (analytics is null)
        {
            var desktop = new DesktopAnalytics(new DesktopAnalyticsSettings
            {
                DataDirectory = Application.persistentDataPath,
                RemoteConfigFile = options.RemoteConfigFile,
                Writer = host.Writer,
            });
            Application.Quitting += desktop.Dispose;
            analytics = desktop;
        }

        if (options.Replay == ReplayRole.Recording)
        {
            analytics = ReplayAnalytics.Recording(analytics, RemoteConfigs.KeyNames);
        }

        GameServices.Analytics = analytics;
        RegisterServices(options, host.Writer);
        GameServices.Ads = options.Replay switch
        {
            ReplayRole.Replaying => Disposed(ReplayAds.Replaying(new LocalAdsSettings { FailLoads = options.AdsFail })),
            ReplayRole.Recording => Disposed(ReplayAds.Recording(options.Ads ?? LocalAdsService(options.AdsFail))),
            _ => options.Ads ?? LocalAdsService(options.AdsFail),
        };
        GameServices.Social = options.Social ?? new LocalSocial();
        GameServices.NetworkTime = options.Replay switch
        {
            ReplayRole.Replaying => ReplayNetworkTime.Replaying(),
            ReplayRole.Recording => ReplayNetworkTime.Recording(options.NetworkTime ?? BackgroundTime(options.TimeServer)),
            _ => options.NetworkTime ?? BackgroundTime(options.TimeServer),
        };
        if (options.World is { } world)
        {
            Application.Quitting += world.Dispose;
        }

        WorldPlay.Configure(options.World ?? WorldService.Off, options.PlayerName, options.Seed);
        if (WorldPlay.IsSet && GameServices.GameService is LocalGameService local)
        {
            local.World = WorldBoards.CreateTab();
        }

        PauseController.PauseOnFocusLoss = options.PauseOnFocusLoss && !options.Autoplay && options.Replay == ReplayRole.None;
        SceneManager.RegisterScene("Main", MainScene.Build);
        SceneManager.RegisterStartupHook(GameManager.OnRuntimeMethodLoad);
        if (options.Autoplay && options.Replay != ReplayRole.Replaying)
        {
            Autopilot.Attach(host, options.AutoplaySeed);
        }
    }

    /// <summary>Adds the game's own figures to the run summary.</summary>
    public static void AddStats(IDictionary<string, object> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        RunStats.Fill(stats);
        SecondChanceStats.Fill(stats);
        if (GameManager.Current is not { } gm || gm.IsDestroyed)
        {
            return;
        }

        stats["gamesPlayed"] = gm.statsManager.GamesPlayedCount;
        stats["applicationOpened"] = gm.statsManager.ApplicationOpenedCount;
        stats["timeScale"] = Math.Round((double)Time.timeScale, 3);
    }

    private static void RegisterServices(GameBootOptions options, BackgroundWriter? writer)
    {
        GameServices.Stats = options.Stats;
        var gameService = options.GameService;
        if (gameService is null)
        {
            var local = new LocalGameService(new LocalGameServiceSettings
            {
                DataDirectory = Application.persistentDataPath,
                Catalog = StatsSettings.Catalog(options.Stats.ActiveIdentifiers),
                Writer = writer,
            });
            Application.Quitting += local.Flush;
            gameService = local;
        }

        GameServices.GameService = gameService;
        GameServices.UrlOpener = options.UrlOpener ?? new DesktopUrlOpener();
        GameServices.RateDialog = options.RateDialog ?? new CanvasRateDialog(GameServices.UrlOpener);
        GameServices.Toast = options.Toast ?? new CanvasToast();
    }

    private static T Disposed<T>(T service)
        where T : IDisposable
    {
        Application.Quitting += service.Dispose;
        return service;
    }

    // The time server is asked on a worker from here on (the start-up query starts at once), never on the frame.
    private static BackgroundNetworkTime BackgroundTime(SntpSettings server) => Disposed(new BackgroundNetworkTime(new SntpClient(server)));

    private static LocalAds LocalAdsService(bool failLoads)
    {
        var ads = new LocalAds(new LocalAdsSettings { FailLoads = failLoads });
        Application.Quitting += ads.Dispose;
        return ads;
    }

    private static void ResetStatics()
    {
        GameManager.Current = null;
        AdmobManager.instance = null;
        MoveController.ClearListeners();
        MouseHelper.Initialize();
        TurnInput.Reset();
        RunStats.Reset();
        SecondChanceStats.Reset();
        Ball.IsGameOver = false;
        IOSStatsManager.ResetConnection();
        GameServices.Reset();
        WorldPlay.Reset();
    }
}
