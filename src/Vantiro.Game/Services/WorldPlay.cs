using System.Globalization;
using System.Text.Json;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// The game's side of the world boards: the player's registration, a session at the start and at each new game,
/// the games the boards count (each one's start and end), a cut of the recording handed to the outbox at each
/// game's end, the day's game, and what the WORLD tab shows. With no server set (<see cref="WorldService.Off"/>)
/// it does nothing and the game keeps its local boards only.
/// </summary>
/// <remarks>
/// Main thread only. Everything it learns from the server comes as answers recorded at the frame they are taken,
/// so a replay follows the same path: every decision here rests on the store, the recording's options and those
/// answers, never on the token (which no recording holds).
/// </remarks>
public static class WorldPlay
{
    public const string ServerKey = "WorldServer";
    public const string PlayerIdKey = "WorldPlayerId";
    public const string NameKey = "WorldName";

    /// <summary>The player's secret: the one store key left out of recordings and their digests.</summary>
    public const string TokenKey = "WorldToken";

    private const string DailyStashKey = "DailyStash";
    private const string DailyDateKey = "DailyDate";
    private const string DailySeedKey = "DailySeed";
    private const string CurrentLevelKey = "CurrentLevel";
    private const string CurrentScoreKey = "CurrentScore";
    private const string GemCountKey = "GemCount";
    private const string LostCountKey = "consecutiveLostCount";
    private const string CostumeStatusKey = "charCostumeStatus";
    private const string CurrentCostumeKey = "CurrentCostume";

    private static readonly List<WorldGame> GamesKept = [];
    private static readonly List<WorldSessionMark> SessionsKept = [];

    /// <summary>The server as the frame reaches it.</summary>
    public static WorldService Service { get; private set; } = WorldService.Off;

    /// <summary>A world server is set for this run.</summary>
    public static bool IsSet => Service.IsSet;

    /// <summary>The player has a place on the server (a name was chosen and taken).</summary>
    public static bool HasPlayer => PlayerId.Length > 0;

    public static string PlayerId => PlayerPrefs.GetString(PlayerIdKey, string.Empty);

    public static string PlayerName => PlayerPrefs.GetString(NameKey, string.Empty);

    /// <summary>The server answered the last call that reached it (so the day's game can be offered).</summary>
    public static bool Reachable { get; private set; }

    /// <summary>One quiet line about the last failure; null when all is well.</summary>
    public static string? Line { get; private set; }

    /// <summary>The day's game the server offers; null until it answered.</summary>
    public static WorldDaily? Daily { get; private set; }

    /// <summary>A daily game is being played (the player's own progress is set aside).</summary>
    public static bool InDaily => PlayerPrefs.HasKey(DailyStashKey);

    /// <summary>Submissions not yet sent, sent and awaiting the verdict, and the last verdict.</summary>
    public static (int Waiting, int Verifying, int Accepted, int Refused, string Last) Outbox { get; private set; }

    /// <summary>A game has begun and not ended (its score may carry over a won level to the home screen).</summary>
    public static bool HasOpenGame => OpenGame is not null;

    /// <summary>The games of this run, oldest first; the last may still be open.</summary>
    public static IReadOnlyList<WorldGame> Games => GamesKept;

    public static IReadOnlyList<WorldSessionMark> Sessions => SessionsKept;

    /// <summary>The progress the run started from (see <see cref="Progress"/>).</summary>
    public static IReadOnlyDictionary<string, object> StartStore { get; private set; } = new Dictionary<string, object>();

    /// <summary>Raised when anything the WORLD tab or the home screen shows changed.</summary>
    public static event Action? Changed;

    private static WorldGame? OpenGame => GamesKept.Count > 0 && GamesKept[^1].EndFrame == 0 ? GamesKept[^1] : null;

    private static readonly Queue<int> CutsDue = new();
    private static string? _scriptedName;
    private static int _seed;
    private static bool _registering;

    /// <summary>Takes the service for this run; <paramref name="scriptedName"/> registers without the prompt.</summary>
    public static void Configure(WorldService service, string? scriptedName, int seed)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
        _scriptedName = string.IsNullOrWhiteSpace(scriptedName) ? null : scriptedName.Trim();
        _seed = seed;
        Service.OutboxChanged += OnOutbox;
    }

    /// <summary>As at a process start: no service, nothing known.</summary>
    public static void Reset()
    {
        Service.OutboxChanged -= OnOutbox;
        Service = WorldService.Off;
        GamesKept.Clear();
        SessionsKept.Clear();
        StartStore = new Dictionary<string, object>();
        Reachable = false;
        Line = null;
        Daily = null;
        Outbox = default;
        Changed = null;
        _scriptedName = null;
        _seed = 0;
        CutsDue.Clear();
        _registering = false;
    }

    /// <summary>Once per process, after the store is read: puts back progress a daily game set aside, then greets the server.</summary>
    public static void Start()
    {
        if (InDaily)
        {
            // The process ended inside a daily game: the player's own progress comes back first.
            EndDaily();
        }

        StartStore = Progress();
        if (!IsSet)
        {
            return;
        }

        if (HasPlayer)
        {
            Service.UseToken(PlayerPrefs.GetString(TokenKey, string.Empty));
            AskSession(null);
        }
        else if (_scriptedName is string name)
        {
            Register(name, null);
        }

        Service.ReadDaily(OnDaily);
    }

    /// <summary>Registers <paramref name="name"/>; <paramref name="done"/> hears null when it was taken, else the reason.</summary>
    public static void Register(string name, Action<string?>? done)
    {
        if (!IsSet || _registering)
        {
            return;
        }

        _registering = true;
        Service.Register(name, answer =>
        {
            _registering = false;
            Heard(answer);
            var id = answer.Ok ? WorldHttp.ReadText(answer.Body, "id") : null;
            if (id is null)
            {
                done?.Invoke(answer.Error ?? "the server did not take the name");
                Changed?.Invoke();
                return;
            }

            PlayerPrefs.SetString(PlayerIdKey, id);
            PlayerPrefs.SetString(NameKey, name);
            PlayerPrefs.SetString(TokenKey, answer.Token ?? string.Empty);
            PlayerPrefs.Save();
            Service.UseToken(answer.Token);
            AskSession(OpenGame);
            done?.Invoke(null);
            Changed?.Invoke();
        });
    }

    /// <summary>A run begins; at score 0 it is a new game, which gets a session of its own.</summary>
    public static void OnRunStarted(int score, int level)
    {
        if (!IsSet || score != 0 || OpenGame is not null)
        {
            return;
        }

        var daily = InDaily;
        var game = new WorldGame
        {
            Kind = daily ? "daily" : "normal",
            DailyDate = daily ? PlayerPrefs.GetString(DailyDateKey, string.Empty) : null,
            Seed = daily ? PlayerPrefs.GetInt(DailySeedKey, 0) : _seed,
            StartLevel = level,
            StartFrame = Time.frameCount,
        };
        GamesKept.Add(game);
        AskSession(game);
    }

    /// <summary>The player leaves a lost game for a new one: the game ends here with what it scored.</summary>
    public static void OnNewGameChosen(int score, int level)
    {
        if (!Close(score, level))
        {
            return;
        }

        if (InDaily)
        {
            EndDaily();
        }

        if (HasPlayer)
        {
            CutsDue.Enqueue(GamesKept.Count - 1);
        }
    }

    /// <summary>The run is ending (quit, or the end of a replay): an open game ends with it. True when one did.</summary>
    public static bool CloseAtEnd()
    {
        if (GameManager.Current is not { IsDestroyed: false } gm)
        {
            return false;
        }

        return Close(gm.score, gm.CurrentLevel);
    }

    /// <summary>
    /// A game whose submission is due this frame (its index in <see cref="Games"/>), or -1: cut the recording
    /// now, claiming that game. Due when a game ends, and again for a cut the server could not be reached for,
    /// once it answers again (after a fresh session, which the new cut then holds).
    /// </summary>
    public static int TakeCut() => CutsDue.Count > 0 ? CutsDue.Dequeue() : -1;

    /// <summary>The progress of an empty data folder, which a new player starts from.</summary>
    public static Dictionary<string, object> FreshProgress() => ProgressOf(1, 0, string.Empty, 0);

    /// <summary>Starts the day's game: the player's progress set aside, the server's start put in, the tower from the day's seed.</summary>
    public static void StartDaily(GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(gm);
        if (Daily is not { } daily || InDaily || OpenGame is not null || gm.isPlay || gm.isDead)
        {
            return;
        }

        var stash = string.Join(',', new[]
        {
            PlayerPrefs.GetInt(CurrentLevelKey, 1), PlayerPrefs.GetInt(CurrentScoreKey, 0), PlayerPrefs.GetInt(GemCountKey, 0), PlayerPrefs.GetInt(LostCountKey, 0),
        }.Select(static n => n.ToString(CultureInfo.InvariantCulture)));
        PlayerPrefs.SetString(DailyStashKey, stash);
        PlayerPrefs.SetString(DailyDateKey, daily.Date);
        PlayerPrefs.SetInt(DailySeedKey, daily.Seed);
        PlayerPrefs.SetInt(CurrentLevelKey, daily.Level);
        PlayerPrefs.SetInt(CurrentScoreKey, 0);
        PlayerPrefs.SetInt(GemCountKey, 0);
        PlayerPrefs.SetInt(LostCountKey, 0);
        PlayerPrefs.Save();
        GameRandom.Seed(daily.Seed);
        gm.isSecondChance = false;
        gm.ReloadScene();
    }

    /// <summary>
    /// The progress the boards' rules look at: level, gems, points per ring and the costumes. Inside a daily game,
    /// the player's own (set aside), so a daily game never moves it.
    /// </summary>
    public static Dictionary<string, object> Progress()
    {
        var level = Math.Max(1, PlayerPrefs.GetInt(CurrentLevelKey, 1));
        var gems = Math.Max(0, PlayerPrefs.GetInt(GemCountKey, 0));
        if (InDaily && ReadStash() is { } own)
        {
            level = Math.Max(1, own[0]);
            gems = Math.Max(0, own[2]);
        }

        return ProgressOf(level, gems, PlayerPrefs.GetString(CostumeStatusKey, string.Empty), PlayerPrefs.GetInt(CurrentCostumeKey, 0));
    }

    private static Dictionary<string, object> ProgressOf(int level, int gems, string costumes, int costume) => new()
    {
        ["level"] = level,
        ["gems"] = gems,
        ["pointsPerRing"] = Math.Min(level, 100),
        ["costumes"] = costumes,
        ["costume"] = costume,
    };

    private static bool Close(int score, int level)
    {
        if (OpenGame is not { } game)
        {
            return false;
        }

        game.Score = score;
        game.Level = level;
        game.EndFrame = Math.Max(1, Time.frameCount);
        Changed?.Invoke();
        return true;
    }

    private static void EndDaily()
    {
        if (ReadStash() is { } own)
        {
            PlayerPrefs.SetInt(CurrentLevelKey, own[0]);
            PlayerPrefs.SetInt(CurrentScoreKey, own[1]);
            PlayerPrefs.SetInt(GemCountKey, own[2]);
            PlayerPrefs.SetInt(LostCountKey, own[3]);
        }

        PlayerPrefs.DeleteKey(DailyStashKey);
        PlayerPrefs.DeleteKey(DailyDateKey);
        PlayerPrefs.DeleteKey(DailySeedKey);
        PlayerPrefs.Save();
    }

    private static int[]? ReadStash()
    {
        var parts = PlayerPrefs.GetString(DailyStashKey, string.Empty).Split(',');
        var values = new int[4];
        if (parts.Length != 4)
        {
            return null;
        }

        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        return values;
    }

    private static void AskSession(WorldGame? game, Action? then = null)
    {
        if (!HasPlayer)
        {
            return;
        }

        Service.StartSession(answer =>
        {
            Heard(answer);
            if (!answer.Ok || WorldHttp.ReadText(answer.Body, "session") is not string session)
            {
                return;
            }

            SessionsKept.Add(new WorldSessionMark(session, WorldHttp.ReadText(answer.Body, "stamp") ?? string.Empty, Time.frameCount, Time.unscaledTimeAsDouble));
            if (game is not null)
            {
                game.Session = session;
            }

            then?.Invoke();
        });
    }

    private static void OnDaily(WorldAnswer answer)
    {
        Heard(answer);
        Daily = answer.Ok ? WorldDaily.Parse(answer.Body) : null;
        Changed?.Invoke();
    }

    private static void OnOutbox(WorldAnswer answer)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer.Body);
            var root = doc.RootElement;
            var before = Outbox;
            Outbox = (root.GetProperty("waiting").GetInt32(), root.GetProperty("verifying").GetInt32(), root.GetProperty("accepted").GetInt32(), root.GetProperty("refused").GetInt32(), root.GetProperty("last").GetString() ?? string.Empty);
            if (Outbox != before)
            {
                Debug.Log(string.Create(CultureInfo.InvariantCulture, $"World: {Outbox.Waiting} waiting, {Outbox.Verifying} pending the check, {Outbox.Accepted} accepted, {Outbox.Refused} refused") + (Outbox.Last.Length > 0 ? "; last " + Outbox.Last : string.Empty));
            }

            if (root.TryGetProperty("recut", out var recut) && recut.GetArrayLength() > 0)
            {
                var claims = recut.EnumerateArray().Select(static c => c.GetInt32()).Where(static c => c >= 0 && c < GamesKept.Count).ToArray();
                AskSession(null, () =>
                {
                    foreach (var claim in claims)
                    {
                        CutsDue.Enqueue(claim);
                    }
                });
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
        }

        Line = answer.Error;
        Reachable = answer.Error is null ? Reachable : false;
        Changed?.Invoke();
    }

    // Any answer says whether the server is there.
    private static void Heard(WorldAnswer answer)
    {
        Reachable = answer.Status != 0;
        Line = answer.Error;
        Changed?.Invoke();
    }
}

/// <summary>The day's game as the server gives it: the date, the tower's seed, and the level it starts at.</summary>
public sealed record WorldDaily(string Date, int Seed, int Level)
{
    /// <summary>Reads <c>{"date", "seed", "level"}</c>; null when the answer is not of that form.</summary>
    public static WorldDaily? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var date = root.GetProperty("date").GetString();
            var seed = root.GetProperty("seed").GetInt32();
            var level = root.TryGetProperty("level", out var l) ? l.GetInt32() : 1;
            if (date is null || !DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) || level < 1)
            {
                return null;
            }

            return new WorldDaily(date, seed, level);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
