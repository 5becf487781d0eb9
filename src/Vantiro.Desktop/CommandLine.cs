using System.Globalization;
using Vantiro.Game;
using Vantiro.Sdk;

namespace Vantiro.Desktop;

/// <summary>The options of one run, as read from the command line.</summary>
internal sealed record CommandLine
{
    /// <summary>The help text, made from the table of options: an option cannot be read yet left out of it.</summary>
    public static string Usage => MakeUsage();

    public string? DataDir { get; init; }

    /// <summary>Milliseconds added to each sync of a save (a slow disk, for measuring).</summary>
    public int FsyncDelayMs { get; init; }

    public bool Headless { get; init; }

    /// <summary>
    /// Null when not given; Parse lets through only values from 1 up.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Null when not given, which differs from 0: zero and negative numbers are valid seeds.
    /// </summary>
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
                // Replacing one character by one keeps the length, which string.Create fixed
                // beforehand: a, newline, b becomes a?b.
                span[i] = char.IsControl(t[i]) ? '?' : t[i];
            }
        });

    // Every option, in the order the help lists them: its name, what it takes, its help (a line break starts a
    // continuation line) and how it changes the options read so far.
    private static readonly Option[] Options =
    [
        PathOption("--data-dir", "DIR", """
            folder of the settings store and the log (default: Linux $XDG_DATA_HOME/vantiro or
            ~/.local/share/vantiro; Windows %LOCALAPPDATA%\Vantiro; macOS ~/Library/Application Support/Vantiro)
            """, static (c, v) => c with { DataDir = v }),
        Flag("--headless", "no window and no sound; frames advance by a fixed 1/120 s as fast as possible", static c => c with { Headless = true }),
        Number("--frames", "quit after N frames", positive: true, static (c, n) => c with { Frames = n }),
        Number("--seed", "seed the shared random generator", positive: false, static (c, n) => c with { Seed = n }),
        Flag("--autoplay", "the autopilot plays, through the pointer like a player", static c => c with { Autoplay = true }),
        PathOption("--screenshot", "FILE", "write a PNG of the window at exit", static (c, v) => c with { Screenshot = v }),
        Flag("--stats", "print a JSON summary on stdout at exit", static c => c with { Stats = true }),
        PathOption("--dump-scene", "FILE", "write the object tree as JSON at exit", static (c, v) => c with { DumpScene = v }),
        new("--window", "WxH", "window size in pixels (default: as the window was left, else 540x810)", ReadWindow),
        Flag("--verbose", "echo every line of the debug log on stderr (default: warnings and errors)", static c => c with { Verbose = true }),
        PathOption("--remote-config", "FILE", "remote tuning values: a JSON object of key-to-text values", static (c, v) => c with { RemoteConfig = v }),
        new("--time-server", "HOST[:PORT]", "the NTP server the free gift asks (default pool.ntp.org:123)", static (c, v) =>
            v is not null && SntpSettings.Parse(v) is { } server
                ? c with { TimeServer = server }
                : Fail("--time-server needs HOST or HOST:PORT (port 1 to 65535)", v)),
        new("--show-screen", "NAME", """
            bring the game to one screen for screenshots: home, hud, gameover, levelcompleted,
            shop, leaderboards, achievements, ratedialog, toast or howto
            """, static (c, v) =>
            v is not null && ScreensShowcase.Screens.Contains(v)
                ? c with { ShowScreen = v }
                : Fail("--show-screen needs one of " + string.Join(", ", ScreensShowcase.Screens), v)),
        new("--stats-backend", "NAME", "the game-service back-end: steps (achievements in steps, the default) or percent", static (c, v) => v switch
        {
            "steps" => c with { StatsBackEnd = StatsBackEnd.Steps },
            "percent" => c with { StatsBackEnd = StatsBackEnd.Percent },
            _ => Fail("--stats-backend needs steps or percent", v),
        }),
        PathOption("--record", "FILE", "record the game (seed, store, per-frame input) into FILE as it runs", static (c, v) => c with { Record = v }),
        PathOption("--replay", "FILE", """
            play a recording back (headless: as fast as possible; window: Space pauses,
            Right steps a frame while paused, + and - change the speed)
            """, static (c, v) => c with { Replay = v }),
        Flag("--version", "print the game's version and exit", static c => c with { Version = true }),
        new("--leaderboard-server", "URL", "the world leaderboard server (http:// or https://), kept as a setting; off forgets it", ReadWorldServer),
        new("--player-name", "NAME", "the name to register on the world server without the prompt (1 to 16 printable characters)", static (c, v) =>
            v is not null && v.Trim().Length is >= 1 and <= 16 && !v.Any(char.IsControl)
                ? c with { PlayerName = v.Trim() }
                : Fail("--player-name needs 1 to 16 printable characters", v is null ? null : OneLine(v))),
        PathOption("--verify-report", "FILE", "with --replay: write what the replay found as JSON (for the world server's check)", static (c, v) => c with { VerifyReport = v }),
        new("--fsync-delay", "MS", "every sync of a save takes MS milliseconds longer, as on a slow disk (for measuring)", static (c, v) =>
            v is not null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms <= 60000
                ? c with { FsyncDelayMs = ms }
                : Fail("--fsync-delay needs milliseconds from 0 to 60000", v)),
        Flag("--ads-fail", "every rewarded-video load fails (the game tries again every 10 s), so no continue is offered", static c => c with { AdsFail = true }),
        Flag("--help", "show this help", static c => c with { Help = true }) with { Alias = "-h" },
    ];

    /// <summary>Reads the arguments; on a bad one, returns null and the one-line reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (Array.Find(Options, o => o.Name == arg || o.Alias == arg) is not { } option)
            {
                error = "unknown option '" + arg + "'";
                return null;
            }

            // A value is the next word, unless that is the next option.
            string? value = null;
            if (option.Value is not null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }

            var read = option.Apply(result, value);
            if (read.Error is not null)
            {
                error = read.Error;
                return null;
            }

            result = read.Result!;
        }

        error = result.Clash();
        return error is null ? result : null;
    }

    private static string MakeUsage()
    {
        var text = new System.Text.StringBuilder("Usage: Vantiro [options]");
        foreach (var option in Options)
        {
            var left = option.Value is null ? option.Name : option.Name + " " + option.Value;
            var lines = option.Help.Split('\n');
            text.Append("\n  ").Append(left.PadRight(21)).Append("  ").Append(lines[0]);
            foreach (var more in lines.Skip(1))
            {
                text.Append("\n").Append(' ', 25).Append(more);
            }
        }

        return text.ToString();
    }

    private static Option Flag(string name, string help, Func<CommandLine, CommandLine> set) => new(name, null, help, (c, _) => set(c));

    private static Option PathOption(string name, string value, string help, Func<CommandLine, string, CommandLine> set) =>
        new(name, value, help, (c, v) => string.IsNullOrWhiteSpace(v) ? new Read(null, name + " needs a path") : set(c, v));

    private static Option Number(string name, string help, bool positive, Func<CommandLine, int, CommandLine> set) =>
        new(name, "N", help, (c, v) =>
            v is not null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && (!positive || n > 0)
                ? set(c, n)
                : Fail(name + " needs " + (positive ? "a positive integer" : "an integer"), v));

    // The reason with the value that was given, if one was.
    private static Read Fail(string reason, string? given) => new(null, reason + (given is null ? string.Empty : ", not '" + given + "'"));

    private static Read ReadWindow(CommandLine c, string? v)
    {
        var parts = v?.Split('x', 'X');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 100 and <= 8192 && h is >= 100 and <= 8192
            ? c with { WindowWidth = w, WindowHeight = h, WindowGiven = true }
            : Fail("--window needs a size WxH from 100x100 to 8192x8192", v);
    }

    private static Read ReadWorldServer(CommandLine c, string? v)
    {
        if (v == "off")
        {
            return c with { WorldServerOff = true, LeaderboardServer = null };
        }

        string? why = "needs a URL";
        return v is not null && WorldSettings.ParseServer(v, out why) is { } server
            ? c with { LeaderboardServer = server, WorldServerOff = false }
            : Fail("--leaderboard-server " + why + " (or off)", v is null ? null : OneLine(v));
    }

    // Options that cannot go together; null when none clash.
    private string? Clash()
    {
        if (Replay is not null)
        {
            var clash = this switch
            {
                { Record: not null } => "--record",
                { Autoplay: true } => "--autoplay",
                { Seed: not null } => "--seed",
                { DataDir: not null } => "--data-dir",
                { RemoteConfig: not null } => "--remote-config",
                { ShowScreen: not null } => "--show-screen",
                { PlayerName: not null } => "--player-name",
                { LeaderboardServer: not null } => "--leaderboard-server",
                _ => null,
            };
            if (clash is not null)
            {
                return "--replay plays what the recording holds; it cannot be combined with " + clash;
            }
        }

        if (VerifyReport is not null && Replay is null)
        {
            return "--verify-report needs --replay";
        }

        return Record is not null && ShowScreen is not null ? "--record cannot be combined with --show-screen" : null;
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

/// <summary>One command-line option: its name, what it takes (null for a switch), its help, and how it is read.</summary>
internal sealed record Option(string Name, string? Value, string Help, Func<CommandLine, string?, Read> Apply)
{
    /// <summary>Another name for it (a short one).</summary>
    public string? Alias { get; init; }
}

/// <summary>The options read so far with one more, or the one-line reason it could not be read.</summary>
internal readonly record struct Read(CommandLine? Result, string? Error)
{
    public static implicit operator Read(CommandLine result) => new(result, null);
}
