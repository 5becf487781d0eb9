using System.Collections.Concurrent;

namespace Vantiro.Server.Api;

/// <summary>
/// Board answers kept for a moment: reads far outnumber changes, so most are served without the database. A game
/// counted by this process clears it at once; one counted by another process shows within <see cref="MaxAge"/>.
/// </summary>
internal sealed class BoardCache(TimeProvider time)
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    private const int MaxEntries = 10_000;

    private readonly ConcurrentDictionary<string, (long Generation, DateTimeOffset At, byte[] Json)> answers = new(StringComparer.Ordinal);
    private long generation;

    public void Clear() => Interlocked.Increment(ref generation);

    public bool TryGet(string key, out byte[] json)
    {
        json = [];
        if (answers.TryGetValue(key, out var a) && a.Generation == Interlocked.Read(ref generation) && time.GetUtcNow() - a.At < MaxAge)
        {
            json = a.Json;
            return true;
        }

        return false;
    }

    public void Put(string key, long generationRead, byte[] json)
    {
        if (answers.Count >= MaxEntries)
        {
            answers.Clear();
        }

        answers[key] = (generationRead, time.GetUtcNow(), json);
    }

    /// <summary>The generation to tag an answer with, read before the database is asked, so a clear in between wins.</summary>
    public long Generation => Interlocked.Read(ref generation);
}
