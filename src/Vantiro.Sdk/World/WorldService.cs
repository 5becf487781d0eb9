using System.Text;
using System.Text.Json;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The world server as the frame sees it. Every call returns at once; its answer reaches the callback on the
/// main thread, in a later frame, and is kept in a recording at the frame it was taken, so a replay takes the
/// same answers at the same frames without asking anyone. Without a server (<see cref="Off"/>) nothing is sent
/// and no callback ever runs.
/// </summary>
public sealed class WorldService : IDisposable
{
    private readonly WorldHttp? _http;
    private readonly Dictionary<int, Action<WorldAnswer>> _waiting = [];
    private int _nextCall = 1;

    private WorldService(bool isSet, WorldHttp? http)
    {
        IsSet = isSet;
        _http = http;
        if (http is not null)
        {
            http.OutboxChanged += a => MainThreadQueue.Enqueue(() => Deliver(0, a));
        }
        else if (isSet)
        {
            ReplayPlayer.FrameStarted += OnReplayFrame;
        }
    }

    /// <summary>No world server: the game plays and keeps its local boards only.</summary>
    public static WorldService Off { get; } = new(false, null);

    /// <summary>A world server is set for this run (live, or in the recording being replayed).</summary>
    public bool IsSet { get; }

    /// <summary>Raised on the main thread when the outbox or a verdict changed.</summary>
    public event Action<WorldAnswer>? OutboxChanged;

    /// <summary>The live server, over <paramref name="http"/> (owned: disposed with this).</summary>
    public static WorldService Live(WorldHttp http) => new(true, http ?? throw new ArgumentNullException(nameof(http)));

    /// <summary>The answers a recording kept, given back at their frames.</summary>
    public static WorldService Replaying() => new(true, null);

    /// <summary>The token for the calls that need a player (never recorded).</summary>
    public void UseToken(string? token) => _http?.SetToken(token);

    public void Register(string name, Action<WorldAnswer> answer) =>
        Ask(WorldCall.Register, HttpMethod.Post, "v1/players", WorldJson.Object(("name", name)), answer);

    public void StartSession(Action<WorldAnswer> answer) => Ask(WorldCall.Session, HttpMethod.Post, "v1/sessions", "{}", answer);

    /// <summary>A board (<c>score</c>, <c>level</c> or <c>daily/yyyy-mm-dd</c>): the top <paramref name="top"/>, or the entries around a player.</summary>
    public void ReadBoard(string board, int top, string? aroundPlayer, Action<WorldAnswer> answer)
    {
        var query = aroundPlayer is null ? "?top=" + top : "?around=" + Uri.EscapeDataString(aroundPlayer);
        Ask(WorldCall.Board, HttpMethod.Get, "v1/boards/" + board + query, null, answer);
    }

    public void ReadDaily(Action<WorldAnswer> answer) => Ask(WorldCall.Daily, HttpMethod.Get, "v1/daily", null, answer);

    /// <summary>
    /// Hands a cut of the recording claiming game <paramref name="claim"/> to the outbox; it is sent, in order,
    /// when the server can be reached. A cut for a game already waiting takes that one's place.
    /// </summary>
    public void Submit(byte[] recording, int claim) => _http?.Submit(recording, claim);

    /// <summary>The outbox, when this run talks to a live server.</summary>
    public WorldOutbox? Outbox => _http?.Outbox;

    public void Dispose()
    {
        ReplayPlayer.FrameStarted -= OnReplayFrame;
        _http?.Dispose();
    }

    private void Ask(WorldCall call, HttpMethod method, string path, string? body, Action<WorldAnswer> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!IsSet)
        {
            return;
        }

        // Calls are numbered in the order the frame makes them, the same in a replay, which is how a kept
        // answer finds its callback there.
        var number = _nextCall++;
        _waiting[number] = answer;
        _http?.Ask(call, method, path, body, a => MainThreadQueue.Enqueue(() => Deliver(number, a)));
    }

    private void Deliver(int number, WorldAnswer answer)
    {
        using (var buffer = new MemoryStream())
        {
            using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                w.Write7BitEncodedInt(number);
                answer.WriteKept(w);
            }

            Replay.Record(ReplayEventKind.World, buffer.ToArray());
        }

        if (number == 0)
        {
            OutboxChanged?.Invoke(answer);
        }
        else if (_waiting.Remove(number, out var callback))
        {
            callback(answer);
        }
    }

    // Kept answers of this frame are handed to this frame's update, where they ran when recorded.
    private void OnReplayFrame()
    {
        while (Replay.TryTake(ReplayEventKind.World, out var payload))
        {
            try
            {
                using var r = new BinaryReader(new MemoryStream(payload), ReplayText.Strict);
                var number = r.Read7BitEncodedInt();
                var answer = WorldAnswer.ReadKept(r);
                MainThreadQueue.Enqueue(() => Deliver(number, answer));
            }
            catch (Exception e) when (ReplayText.IsDamage(e))
            {
                // A negative text length throws IOException, bad UTF-8 DecoderFallbackException: all are damage,
                // and a replay that skipped the answer would no longer be the recorded game.
                Replay.Damaged("an unreadable answer of the world server");
                return;
            }
        }
    }
}
