using System.Globalization;
using Vantiro.Game;
using Vantiro.Sdk;

namespace Vantiro.Desktop;

/// <summary>The options of one run, as read from the command line.</summary>
internal sealed record CommandLine
{
    public const string Usage = """
        Usage: Vantiro [options]
          --data-dir DIR         folder of the settings store and the log (default: Linux $XDG_DATA_HOME/vantiro or
                                 ~/.local/share/vantiro; Windows %LOCALAPPDATA%\Vantiro; macOS ~/Library/Application Support/Vantiro)
          --headless             no window and no sound; frames advance by a fixed 1/120 s as fast as possible
          --frames N             quit after N frames
          --seed N               seed the shared random generator
          --autoplay             the autopilot plays, through the pointer like a player
          --screenshot FILE      write a PNG of the window at exit
          --stats                print a JSON summary on stdout at exit
          --dump-scene FILE      write the object tree as JSON at exit
          --window WxH           window size in pixels (default: as the window was left, else 540x810)
          --verbose              echo every line of the debug log on stderr (default: warnings and errors)
          --remote-config FILE   remote tuning values: a JSON object of key-to-text values
          --time-server HOST[:PORT]  the NTP server the free gift asks (default pool.ntp.org:123)
          --show-screen NAME     bring the game to one screen for screenshots: home, hud, gameover, levelcompleted,
                                 shop, leaderboards, achievements, ratedialog, toast or howto
          --stats-backend NAME   the game-service back-end: steps (achievements in steps, the default) or percent
          --record FILE          record the game (seed, store, per-frame input) into FILE as it runs
          --replay FILE          play a recording back (headless: as fast as possible; window: Space pauses,
                                 Right steps a frame while paused, + and - change the speed)
          --version              print the game's version and exit
          --leaderboard-server URL  the world leaderboard server (http:// or https://), kept as a setting; off forgets it
          --player-name NAME     the name to register on the world server without the prompt (1 to 16 printable characters)
          --verify-report FILE   with --replay: write what the replay found as JSON (for the world server's check)
          --fsync-delay MS       every sync of a save takes MS milliseconds longer, as on a slow disk (for measuring)
          --ads-fail             every rewarded-video load fails (the game tries again every 10 s), so no continue is offered
          --help                 show this help
        """;

    public string? DataDir { get; init; }

    /// <summary>Milliseconds added to each sync of a save (a slow disk, for measuring).</summary>
    public int FsyncDelayMs { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public int? Seed { get; init; }

    public bool Autoplay { get; init; }

    public string? Screenshot { get; init; }

    public bool Stats { get; init; }

    public string? DumpScene { get; init; }

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 810;

    /// <summary>The window size came from the command line (so the stored one is not restored).</summary>
    public bool WindowGiven { get; init; }

    public bool Verbose { get; init; }

    public string? RemoteConfig { get; init; }

    public bool Help { get; init; }

    /// <summary>Every load of the local ads service fails.</summary>
    public bool AdsFail { get; init; }

    public bool Version { get; init; }

    /// <summary>The game-service back-end the statistics forward to.</summary>
    public StatsBackEnd StatsBackEnd { get; init; } = StatsBackEnd.Steps;

    public string? Record { get; init; }

    public string? Replay { get; init; }

    /// <summary>The world server given on the command line; <see cref="WorldServerOff"/> when it was turned off.</summary>
    public Uri? LeaderboardServer { get; init; }

    public bool WorldServerOff { get; init; }

    public string? PlayerName { get; init; }

    public string? VerifyReport { get; init; }

    /// <summary>The time server the free gift asks.</summary>
    public SntpSettings TimeServer { get; init; } = new();

    /// <summary>The screen to bring the game to for screenshots, or null.</summary>
    public string? ShowScreen { get; init; }

    // Every option naming a path, and what it is for: a path option added here is checked like the rest.
    private static readonly (string Option, PathUse Use, Func<CommandLine, string?> Value)[] PathOptions =
    [
        ("--data-dir", PathUse.Folder, static c => c.DataDir),
        ("--screenshot", PathUse.OutputFile, static c => c.Screenshot),
        ("--dump-scene", PathUse.OutputFile, static c => c.DumpScene),
        ("--remote-config", PathUse.InputFile, static c => c.RemoteConfig),
        ("--record", PathUse.OutputFile, static c => c.Record),
        ("--replay", PathUse.InputFile, static c => c.Replay),
        ("--verify-report", PathUse.OutputFile, static c => c.VerifyReport),
    ];

    /// <summary>
    /// Checks every path and the combination of options before the run starts (making the data folder, and
    /// the folders of output files, when missing).
    /// </summary>
    /// <returns>Null when the run can start; otherwise the one-line reason.</returns>
    public string? Validate()
    {
        foreach (var (option, use, value) in PathOptions)
        {
            if (value(this) is string path && PathCheck.Check(path, use, out _) is string problem)
            {
                return option + " '" + OneLine(path) + "': " + problem;
            }
        }

        // A replay plays in a folder of its own.
        if (DataDir is null && Replay is null)
        {
            var folder = ResolveDataDir();
            if (PathCheck.Check(folder, PathUse.Folder, out _) is string problem)
            {
                return "the data folder '" + OneLine(folder) + "': " + problem;
            }
        }

        return null;
    }

    /// <summary>A text shown in a one-line message, its control characters (a newline in a path) made visible.</summary>
    public static string OneLine(string text) =>
        string.Create(text.Length, text, static (span, t) =>
        {
            for (var i = 0; i < t.Length; i++)
            {
                span[i] = char.IsControl(t[i]) ? '?' : t[i];
            }
        });

    /// <summary>Reads the arguments; on a bad one, returns null and the one-line reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--help":
                case "-h":
                    result = result with { Help = true };
                    break;
                case "--version":
                    result = result with { Version = true };
                    break;
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--ads-fail":
                    result = result with { AdsFail = true };
                    break;
                case "--autoplay":
                    result = result with { Autoplay = true };
                    break;
                case "--stats":
                    result = result with { Stats = true };
                    break;
                case "--verbose":
                    result = result with { Verbose = true };
                    break;
                case "--data-dir":
                case "--screenshot":
                case "--dump-scene":
                case "--remote-config":
                case "--record":
                case "--replay":
                case "--verify-report":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = arg + " needs a path";
                        return null;
                    }

                    result = arg switch
                    {
                        "--data-dir" => result with { DataDir = v },
                        "--screenshot" => result with { Screenshot = v },
                        "--dump-scene" => result with { DumpScene = v },
                        "--record" => result with { Record = v },
                        "--replay" => result with { Replay = v },
                        "--verify-report" => result with { VerifyReport = v },
                        _ => result with { RemoteConfig = v },
                    };
                    break;
                }

                case "--frames":
                case "--seed":
                {
                    var v = Value();
                    if (v is null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                        || (arg != "--seed" && n <= 0))
                    {
                        error = arg + " needs " + (arg == "--seed" ? "an integer" : "a positive integer") + (v is null ? string.Empty : ", not '" + v + "'");
                        return null;
                    }

                    result = arg == "--frames" ? result with { Frames = n } : result with { Seed = n };
                    break;
                }

                case "--fsync-delay":
                {
                    var v = Value();
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms > 60000)
                    {
                        error = "--fsync-delay needs milliseconds from 0 to 60000" + (v is null ? string.Empty : ", not '" + v + "'");
                        return null;
                    }

                    result = result with { FsyncDelayMs = ms };
                    break;
                }

                case "--show-screen":
                {
                    var v = Value();
                    if (v is null || !ScreensShowcase.Screens.Contains(v))
                    {
                        error = "--show-screen needs one of " + string.Join(", ", ScreensShowcase.Screens) + (v is null ? string.Empty : ", not '" + v + "'");
                        return null;
                    }

                    result = result with { ShowScreen = v };
                    break;
                }

                case "--stats-backend":
                {
                    var v = Value();
                    if (v is not ("steps" or "percent"))
                    {
                        error = "--stats-backend needs steps or percent" + (v is null ? string.Empty : ", not '" + v + "'");
                        return null;
                    }

                    result = result with { StatsBackEnd = v == "percent" ? StatsBackEnd.Percent : StatsBackEnd.Steps };
                    break;
                }

                case "--time-server":
                {
                    var v = Value();
                    if (v is null || SntpSettings.Parse(v) is not { } server)
                    {
                        error = "--time-server needs HOST or HOST:PORT (port 1 to 65535)" + (v is null ? string.Empty : ", not '" + v + "'");
                        return null;
                    }

                    result = result with { TimeServer = server };
                    break;
                }

                case "--leaderboard-server":
                {
                    var v = Value();
                    if (v == "off")
                    {
                        result = result with { WorldServerOff = true, LeaderboardServer = null };
                        break;
                    }

                    string? why = "needs a URL";
                    if (v is null || WorldSettings.ParseServer(v, out why) is not { } server)
                    {
                        error = "--leaderboard-server " + why + " (or off)" + (v is null ? string.Empty : ", not '" + OneLine(v) + "'");
                        return null;
                    }

                    result = result with { LeaderboardServer = server, WorldServerOff = false };
                    break;
                }

                case "--player-name":
                {
                    var v = Value();
                    if (v is null || v.Trim().Length is < 1 or > 16 || v.Any(char.IsControl))
                    {
                        error = "--player-name needs 1 to 16 printable characters" + (v is null ? string.Empty : ", not '" + OneLine(v) + "'");
                        return null;
                    }

                    result = result with { PlayerName = v.Trim() };
                    break;
                }

                case "--window":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 100 || h < 100 || w > 8192 || h > 8192)
                    {
                        error = "--window needs a size WxH from 100x100 to 8192x8192" + (v is null ? string.Empty : ", not '" + v + "'");
                        return null;
                    }

                    result = result with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
                    break;
                }

                default:
                    error = "unknown option '" + arg + "'";
                    return null;
            }
        }

        if (result.Replay is not null)
        {
            var clash = result switch
            {
                { Record: not null } => "--record",
                { Autoplay: true } => "--autoplay",
                { Seed: not null } => "--seed",
                { DataDir: not null } => "--data-dir",
                { RemoteConfig: not null } => "--remote-config",
                { ShowScreen: not null } => "--show-screen",
                _ => null,
            };
            if (clash is not null)
            {
                error = "--replay plays what the recording holds; it cannot be combined with " + clash;
                return null;
            }
        }

        if (result.VerifyReport is not null && result.Replay is null)
        {
            error = "--verify-report needs --replay";
            return null;
        }

        if (result.Replay is not null && (result.LeaderboardServer is not null || result.PlayerName is not null))
        {
            error = "--replay plays what the recording holds; it cannot be combined with " + (result.PlayerName is not null ? "--player-name" : "--leaderboard-server");
            return null;
        }

        if (result.Record is not null && result.ShowScreen is not null)
        {
            error = "--record cannot be combined with --show-screen";
            return null;
        }

        return result;
    }

    /// <summary>
    /// The data folder: the option, else the system's place (Linux $XDG_DATA_HOME/vantiro or ~/.local/share/vantiro,
    /// Windows %LOCALAPPDATA%\Vantiro, macOS ~/Library/Application Support/Vantiro).
    /// </summary>
    public string ResolveDataDir() =>
        !string.IsNullOrEmpty(DataDir)
            ? Path.GetFullPath(DataDir)
            : DataFolders.Default(
                DataFolders.ThisSystem,
                Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
}
