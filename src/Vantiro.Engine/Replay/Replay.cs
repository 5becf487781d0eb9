namespace Vantiro.Engine;

/// <summary>
/// Where the game's seams for outside deliveries meet the recording: while recording, each delivery is kept at
/// the frame it arrives; while replaying, the seams take the recorded deliveries instead of asking outside.
/// </summary>
public static class Replay
{
    internal static ReplayRecorder? Recorder { get; set; }

    internal static ReplayPlayer? Player { get; set; }

    /// <summary>A recording is being played back: outside sources must not be asked.</summary>
    public static bool IsReplaying => Player is not null;

    /// <summary>Keeps a delivery that reached the game this frame (nothing happens unless recording).</summary>
    public static void Record(ReplayEventKind kind, ReadOnlySpan<byte> payload) => Recorder?.RecordEvent(kind, payload);

    /// <summary>While replaying, takes the next recorded delivery of this kind made in the current frame.</summary>
    public static bool TryTake(ReplayEventKind kind, out byte[] payload) => TryTake(kind, static _ => true, out payload);

    /// <summary>While replaying, takes the first delivery of this kind in the current frame that <paramref name="match"/> accepts.</summary>
    public static bool TryTake(ReplayEventKind kind, Func<byte[], bool> match, out byte[] payload)
    {
        payload = [];
        return Player is { } p && p.TryTakeEvent(kind, match, out payload);
    }

    /// <summary>
    /// A seam could not read a recorded delivery of its own (<paramref name="what"/> says which): the recording
    /// is damaged, and the replay stops after this frame. Nothing happens unless replaying.
    /// </summary>
    public static void Damaged(string what) => Player?.MarkDamaged(what);

    internal static void Reset()
    {
        Recorder = null;
        Player = null;
    }
}
