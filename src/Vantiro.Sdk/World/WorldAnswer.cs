namespace Vantiro.Sdk;

/// <summary>What the game asks the world server.</summary>
public enum WorldCall : byte
{
    /// <summary>The outbox changed (a submission queued, sent, verified or refused); no request of the game's.</summary>
    Outbox = 0,

    /// <summary>Register a player under a display name.</summary>
    Register = 1,

    /// <summary>A session stamp at the start of the process or of a game.</summary>
    Session = 2,

    /// <summary>A board read.</summary>
    Board = 3,

    /// <summary>The day's game.</summary>
    Daily = 4,
}

/// <summary>
/// One answer of the world server as the game takes it. <see cref="Status"/> is the HTTP status, 0 when no answer
/// came (no server there, a time-out); <see cref="Body"/> the JSON text of the answer; <see cref="Error"/> one
/// quiet line when the call failed.
/// </summary>
/// <remarks>
/// <see cref="Token"/> is the player's secret from a registration: never recorded, logged or shown.
/// </remarks>
public sealed record WorldAnswer(WorldCall Call, int Status, string Body, string? Error)
{
    /// <summary>The bearer token of a registration answer; null for every other answer, and in a replay.</summary>
    public string? Token { get; init; }

    /// <summary>A 2xx answer.</summary>
    public bool Ok => Status is >= 200 and < 300;

    /// <summary>The answer as kept in a recording: everything but the token.</summary>
    public void WriteKept(BinaryWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.Write((byte)Call);
        w.Write(Status);
        w.Write(Body);
        w.Write(Error ?? string.Empty);
    }

    /// <summary>An answer as kept by <see cref="WriteKept"/>.</summary>
    public static WorldAnswer ReadKept(BinaryReader r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var call = (WorldCall)r.ReadByte();
        var status = r.ReadInt32();
        var body = r.ReadString();
        var error = r.ReadString();
        return new WorldAnswer(call, status, body, error.Length == 0 ? null : error);
    }
}
