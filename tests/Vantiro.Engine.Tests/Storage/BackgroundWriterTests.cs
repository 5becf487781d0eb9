/*
 * Tests the writer that saves files on its own thread. A caller hands over a key, bytes and a
 * delegate that does the writing, and `Flush` waits until the waiting work is done or its time
 * runs out. The tests pass delegates that block, record or throw to control what the thread meets,
 * and one runs a `SettingsStore` on top of it.
 */
using System.Text;
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Storage;

public sealed class BackgroundWriterTests : IDisposable
{
    /// <summary>
    /// An upper limit, not a delay: the waits return as soon as they are met, and a stuck thread
    /// fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly string _dir = Directory.CreateTempSubdirectory("vantiro-writer-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void WhatPilesUpBehindASlowWrite_IsCoalesced_NewestContentAndEveryLineKept_InHandOverOrder()
    {
        using var gate = new SemaphoreSlim(0);
        using var entered = new ManualResetEventSlim();
        var written = new List<string>();
        // Runs on the writer's thread: it reports that the write has begun, then holds that thread
        // until the gate opens. Without the report, v2 could arrive before v1 was taken up and
        // replace it.
        void Slow(byte[] b)
        {
            entered.Set();
            gate.Wait(Patience);
            lock (written)
            {
                written.Add(Encoding.UTF8.GetString(b));
            }
        }

        void Record(byte[] b)
        {
            lock (written)
            {
                written.Add(Encoding.UTF8.GetString(b));
            }
        }

        using var writer = new BackgroundWriter();
        writer.Replace("store", "v1"u8.ToArray(), Slow);
        Assert.True(entered.Wait(Patience));

        // The disk is stuck on v1: later snapshots replace each other, lines join, and nothing here waits.
        writer.Replace("store", "v2"u8.ToArray(), Record);
        writer.Append("events", "a\n"u8.ToArray(), Record);
        writer.Replace("records", "r1"u8.ToArray(), Record);
        writer.Replace("store", "v3"u8.ToArray(), Record);
        writer.Append("events", "b\n"u8.ToArray(), Record);
        Assert.False(writer.Flush(TimeSpan.FromMilliseconds(50)));

        gate.Release();
        Assert.True(writer.Flush(Patience));

        // v3 takes the place v2 had in the queue, ahead of the events, and b joins a. Those two
        // merges are the count of 2; v1, v3, the joined lines and r1 are the 4 writes.
        Assert.Equal(["v1", "v3", "a\nb\n", "r1"], written);
        Assert.Equal(2, writer.Coalesced);
        Assert.Equal(4, writer.Writes);
        Assert.True(writer.Idle);
    }

    [Fact]
    public void AWriteThatThrows_IsLogged_AndTheNextOneIsStillWritten()
    {
        using var writer = new BackgroundWriter();
        // The log is shared, so only lines added after this mark are searched.
        var mark = Debug.Lines.Count;
        var done = false;

        writer.Replace("a", [1], static _ => throw new InvalidOperationException("disk on fire"));
        writer.Replace("b", [2], _ => done = true);

        Assert.True(writer.Flush(Patience));
        Assert.True(done);
        Assert.Contains(Debug.Lines.Skip(mark), l => l.Level == LogLevel.Error && l.Message.Contains("disk on fire", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoreWithAWriter_HandsItsSaveOver_AndAFailedWriteLeavesItDirtyWithAWarning()
    {
        using var writer = new BackgroundWriter();
        var warnings = new List<string>();
        var path = Path.Combine(_dir, "prefs.json");
        var store = new SettingsStore(path, w => { lock (warnings) { warnings.Add(w); } }, writer: writer);
        store.SetInt("level", 7);

        Assert.True(store.Save(force: false));
        // The store counts as clean once the bytes are handed over, before they reach the disk. A
        // failed write makes it dirty again later, as the second half shows.
        Assert.False(store.IsDirty);
        Assert.True(writer.Flush(Patience));
        Assert.Contains("\"level\"", File.ReadAllText(path), StringComparison.Ordinal);

        // The folder taken away and a file put in its place: the write fails on the writer's thread.
        var blocked = Path.Combine(_dir, "gone");
        File.WriteAllText(blocked, "not a folder");
        var stuck = new SettingsStore(Path.Combine(blocked, "prefs.json"), w => { lock (warnings) { warnings.Add(w); } }, writer: writer);
        stuck.SetInt("level", 8);
        stuck.Save();
        Assert.True(writer.Flush(Patience));

        Assert.True(stuck.IsDirty);
        Assert.Contains(warnings, w => w.StartsWith(SettingsStore.SaveFailedPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void AfterDispose_AHandOverIsWrittenAtOnce()
    {
        var writer = new BackgroundWriter();
        writer.Dispose();
        var done = false;

        writer.Replace("late", [1], _ => done = true);

        // There is no `Flush` before this check, so the delegate must have run by the time
        // `Replace` returned.
        Assert.True(done);
    }
}
