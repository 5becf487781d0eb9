/*
 * Takes digests of small scenes and compares them, then passes a series of them through
 * ReplayFrames.WriteCheckpoint and ReadCheckpoint. A checkpoint is stored against the object
 * digests of the one before it, so writer and reader must each hand on the previous list in the
 * same order, starting from an empty one. Damaged bodies go to the reader alone.
 */
using System.Numerics;

namespace Vantiro.Engine.Tests.Diagnostics;

/// <summary>The scene digest names what moved, ignores what says nothing, and survives a recording's checkpoints.</summary>
public sealed class SceneDigestTests
{
    [Fact]
    public void Digest_OneObjectMovedByAFloatStep_ChangesItsAloneAndNamesIt()
    {
        using var engine = new EngineFixture();
        var tower = new GameObject("Tower");
        for (var i = 0; i < 3; i++)
        {
            var ring = new GameObject("Ring " + i);
            ring.transform.SetParent(tower.transform, false);
            ring.transform.localPosition = new Vector3(0f, -3f * i, 0f);
        }

        var before = SceneDigest.Take();
        var ring1 = tower.transform.Find("Ring 1")!;
        ring1.localPosition = new Vector3(0f, MathF.BitDecrement(-3f), 0f);
        var after = SceneDigest.Take();

        Assert.NotEqual(before.Whole, after.Whole);
        var first = SceneDigest.FirstDifference(before.Objects, after.Objects);
        Assert.Equal("Tower/Ring 1", after.PathOf(first));
        // With the moved ring left out the lists must agree, so neither the parent's nor a
        // sibling's digest may take in its position.
        Assert.Equal(before.Objects.Where((d, i) => i != first), after.Objects.Where((d, i) => i != first));
    }

    [Fact]
    public void Digest_NegativeZeroAndAnyNaN_AreZeroAndOneNaN()
    {
        using var engine = new EngineFixture();
        var o = new GameObject("O");
        o.transform.localPosition = new Vector3(0f, float.NaN, 0f);
        var plain = SceneDigest.Take();
        // This NaN has other bits than float.NaN and both zeros change sign, yet the digest must
        // stay the same.
        o.transform.localPosition = new Vector3(-0f, BitConverter.Int32BitsToSingle(unchecked((int)0xffc00001)), -0f);

        Assert.Equal(plain.Whole, SceneDigest.Take().Whole);
    }

    [Fact]
    public void Checkpoints_ObjectsMadeAndDestroyedBetween_ReadBackExactly()
    {
        using var engine = new EngineFixture();
        var rings = Enumerable.Range(0, 40).Select(i => new GameObject("Ring " + i)).ToList();
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        var written = new List<SceneDigest>();
        IReadOnlyList<uint> previous = [];
        for (var step = 0; step < 4; step++)
        {
            // Each step: an object near the front goes, one is added, one moves.
            World.DestroyNow(rings[step]);
            // Destroyed rings stay in the list, so rings[20] is the same live object in every
            // step, and the number of live rings stays 40.
            rings.Add(new GameObject("Late " + step));
            rings[20].transform.localPosition += Vector3.UnitX;
            var digest = SceneDigest.Take();
            ReplayFrames.WriteCheckpoint(w, 300 * (step + 1), digest, previous);
            previous = digest.Objects;
            written.Add(digest);
        }

        w.Flush();
        var sizeAfterFirst = 0L;
        stream.Position = 0;
        var r = new BinaryReader(stream);
        uint[] before = [];
        foreach (var digest in written)
        {
            Assert.Equal(ReplayFrames.CheckpointRecord, r.ReadByte());
            var read = ReplayFrames.ReadCheckpoint(r, before);
            Assert.Equal(digest.Whole, read.Whole);
            Assert.Equal(digest.Objects, read.Objects);
            sizeAfterFirst = sizeAfterFirst == 0 ? stream.Position : sizeAfterFirst;
            // The reader builds on its own last result, so an error in one checkpoint would carry
            // into the next.
            before = read.Objects;
        }

        // Later checkpoints carry only what changed, not all forty digests again.
        Assert.True(stream.Length - sizeAfterFirst < 3 * 40 * 4, $"{stream.Length - sizeAfterFirst} bytes for three checkpoints");
    }

    /// <summary>
    /// In the run after the count, the second number is how many digests are copied and the third
    /// how many follow in full, four bytes each. The last case promises 2 · 4 = 8 bytes and
    /// supplies two.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedCheckpoints => new()
    {
        // frames 300, whole digest, then the count or the first run.
        { "count beyond any scene", [.. Head(), 0xff, 0xff, 0xff, 0x7f] },
        { "a run past the count", [.. Head(), 2, 0, 0, 3, 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0] },
        { "a run copying what the last checkpoint never had", [.. Head(), 2, 0, 2, 0] },
        { "an empty run", [.. Head(), 2, 0, 0, 0] },
        { "digests cut short", [.. Head(), 2, 0, 0, 2, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(DamagedCheckpoints))]
    public void Checkpoint_Damaged_IsRefusedNotReadPastItsEnd(string damage, byte[] body)
    {
        var r = new BinaryReader(new MemoryStream(body));
        var e = Record.Exception(() => ReplayFrames.ReadCheckpoint(r, []));
        // Record.Exception returns null when the read succeeds; that fails here too and shows as
        // "read" in the message.
        Assert.True(e is FormatException or EndOfStreamException, $"{damage}: {e?.GetType().Name ?? "read"}");
    }

    /// <summary>
    /// The first two bytes are 300 in seven-bit groups, low group first: 0x2c + 2 · 128 = 44 + 256.
    /// </summary>
    private static byte[] Head() => [0xac, 0x02, 1, 2, 3, 4, 5, 6, 7, 8];
}
