/*
 * Turns the command line into one settings object and works out the data folder. Parse walks the
 * arguments once: known options fill properties, unknown ones are collected in order for ASP.NET
 * Core, and the first bad value ends it with null and a message. An option that is not given keeps
 * the default in its property initialiser. ServerApp.BuildAsync reads the object afterwards and
 * sets Workers to 1 when it uses the embedded database.
 */
using System.Globalization;

namespace Vantiro.Server;

/// <summary>The server's own command line; whatever it does not know (<c>--urls</c> and the like) goes to ASP.NET Core.</summary>
internal sealed class ServerOptions
{
    /// <summary>
    /// The defaults quoted here are repeated from the property initialisers below, so change both
    /// together; 4194304 is 4 * 1024 * 1024.
    /// </summary>
    public const string Usage = """
        Usage: Vantiro.Server [options] [ASP.NET Core options such as --urls http://127.0.0.1:5080]
          --data-dir DIR            where the embedded database and the replay scratch files live
                                    (default $XDG_DATA_HOME/vantiro-server, else ~/.local/share/vantiro-server)
          --postgres CONNECTION     share a PostgreSQL database (also ConnectionStrings__Postgres);
                                    any number of server processes may use one
          --game PATH               the published game (executable, or Vantiro.dll run with dotnet) that
                                    replays submissions; default: beside the server, else this checkout's build
          --workers N               replays run at once in this process (PostgreSQL only; SQLite runs one)
          --max-recording-bytes N   largest recording taken (default 4194304)
          --rate-per-address N      requests a minute from one address (default 300)
          --rate-per-player N       requests a minute with one player's token (default 120)
          --help                    this text
        """;

    public bool Help { get; private set; }

    /// <summary>
    /// Null means not given, and ResolveDataDir then picks the folder.
    /// </summary>
    public string? DataDir { get; set; }

    /// <summary>
    /// Null lets ServerApp look in the configuration for a connection string.
    /// </summary>
    public string? Postgres { get; set; }

    /// <summary>
    /// Null makes GameLocator search for the game.
    /// </summary>
    public string? Game { get; set; }

    public int Workers { get; set; } = 2;

    public long MaxRecordingBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Also the size of the burst allowed at once, as is RatePerPlayer, because ServerApp uses it
    /// as the bucket's capacity.
    /// </summary>
    public int RatePerAddress { get; set; } = 300;

    public int RatePerPlayer { get; set; } = 120;

    /// <summary>CPU seconds a replay may use at most, whatever its length.</summary>
    public double MaxReplayCpuSeconds { get; set; } = 60;

    public string[] AspNetArgs { get; private set; } = [];

    /// <summary>
    /// Returns either an object with a null error, or null with an error that Main prints.
    /// </summary>
    public static ServerOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new ServerOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is not read again as an option: for
            // "--workers 4" at index 0 it returns the argument at 1 and the loop goes on at 2. The
            // next argument is taken whatever it looks like; at the end of the line the result is
            // null, which the callers reject as a missing value.
            string? Value()
            {
                if (i + 1 < args.Length)
                {
                    return args[++i];
                }

                return null;
            }

            switch (a)
            {
                case "--help" or "-h":
                    // Parsing goes on, so a bad option later on the line is still reported instead
                    // of the help.
                    o.Help = true;
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }

                    break;
                case "--postgres":
                    o.Postgres = Value();
                    if (string.IsNullOrWhiteSpace(o.Postgres))
                    {
                        error = "--postgres needs a connection string";
                        return null;
                    }

                    break;
                case "--game":
                    o.Game = Value();
                    if (string.IsNullOrWhiteSpace(o.Game))
                    {
                        error = "--game needs a path";
                        return null;
                    }

                    break;
                case "--workers":
                    if (!TryPositive(Value(), 64, out var w))
                    {
                        error = "--workers needs a whole number from 1 to 64";
                        return null;
                    }

                    // The cast cannot overflow, as TryPositive has already capped the number at
                    // 64; the two rates below are capped at 1000000 likewise.
                    o.Workers = (int)w;
                    break;
                case "--max-recording-bytes":
                    // TryPositive only guarantees 1 or more, so the lower bound of 64 is tested
                    // here.
                    if (!TryPositive(Value(), 1L << 30, out var m) || m < 64)
                    {
                        error = "--max-recording-bytes needs a whole number from 64 to 1073741824";
                        return null;
                    }

                    o.MaxRecordingBytes = m;
                    break;
                case "--rate-per-address":
                    if (!TryPositive(Value(), 1_000_000, out var ra))
                    {
                        error = "--rate-per-address needs a whole number from 1 to 1000000";
                        return null;
                    }

                    o.RatePerAddress = (int)ra;
                    break;
                case "--rate-per-player":
                    if (!TryPositive(Value(), 1_000_000, out var rp))
                    {
                        error = "--rate-per-player needs a whole number from 1 to 1000000";
                        return null;
                    }

                    o.RatePerPlayer = (int)rp;
                    break;
                default:
                    // The value of an unknown option lands here as an argument of its own, so
                    // "--urls X" is passed on as the same two items in the same order.
                    rest.Add(a);
                    break;
            }
        }

        o.AspNetArgs = [.. rest];
        return o;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5", " 5" and "1,000" fail, as does a null
    /// text. "0" parses but fails the range test. The value is meaningful only when the result is
    /// true.
    /// </summary>
    private static bool TryPositive(string? text, long max, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= max;

    public string ResolveDataDir()
    {
        if (DataDir is not null)
        {
            // A relative folder is resolved against the current directory of the process.
            return Path.GetFullPath(DataDir);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty XDG_DATA_HOME counts as unset. With /srv/data the result is
        // /srv/data/vantiro-server; without it, .local/share/vantiro-server under the user's home.
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "vantiro-server");
    }
}

/// <summary>The server cannot start; the message says why in one line.</summary>
internal sealed class ServerStartException(string message) : Exception(message);
