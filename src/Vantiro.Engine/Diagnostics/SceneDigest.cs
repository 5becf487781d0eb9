using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Vantiro.Engine;

/// <summary>
/// A digest of the live object tree over canonical bytes: each object's name, tag, active flag, local position,
/// rotation and scale (their exact bits), component classes and material, in tree order, little-endian and
/// UTF-8 whatever the system. One short digest per object lets a replay name the first object that differs.
/// </summary>
public sealed class SceneDigest
{
    private static readonly ThreadLocal<Scratch> Buffers = new(static () => new Scratch());

    private readonly GameObject[] _objects;

    private SceneDigest(ulong whole, uint[] digests, GameObject[] objects)
    {
        Whole = whole;
        Objects = digests;
        _objects = objects;
    }

    /// <summary>The whole tree's digest (the object digests and the game clock).</summary>
    public ulong Whole { get; }

    /// <summary>One digest per live object, in tree order (scene objects, then those kept across loads).</summary>
    public IReadOnlyList<uint> Objects { get; }

    /// <summary>The path of names from its root ("Tower/Ring 3/Piece 7") of the object at <paramref name="index"/>.</summary>
    public string PathOf(int index)
    {
        var names = new List<string>();
        for (var t = _objects[index].transform; t is not null; t = t.parent)
        {
            names.Add(t.gameObject.name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The whole digest as the 16 hex digits a recording's outcome shows.</summary>
    public string Hex => Whole.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Takes the digest of the tree as it is now.</summary>
    public static SceneDigest Take()
    {
        var s = Buffers.Value!;
        s.Digests.Clear();
        s.Objects.Clear();
        foreach (var kept in (ReadOnlySpan<bool>)[false, true])
        {
            foreach (var root in World.RootObjects)
            {
                if (root.KeptAcrossLoads == kept && !root.IsDestroyed)
                {
                    Walk(s, root);
                }
            }
        }

        var all = new byte[(s.Digests.Count * 4) + 8];
        for (var i = 0; i < s.Digests.Count; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(i * 4), s.Digests[i]);
        }

        BinaryPrimitives.WriteInt64LittleEndian(all.AsSpan(s.Digests.Count * 4), BitConverter.DoubleToInt64Bits(Time.timeAsDouble));
        var whole = BinaryPrimitives.ReadUInt64LittleEndian(SHA256.HashData(all));
        return new SceneDigest(whole, [.. s.Digests], [.. s.Objects]);
    }

    /// <summary>The first index at which two object lists differ (in digest or in length), or -1.</summary>
    public static int FirstDifference(IReadOnlyList<uint> a, IReadOnlyList<uint> b)
    {
        var n = Math.Min(a.Count, b.Count);
        for (var i = 0; i < n; i++)
        {
            if (a[i] != b[i])
            {
                return i;
            }
        }

        return a.Count == b.Count ? -1 : n;
    }

    private static void Walk(Scratch s, GameObject o)
    {
        var b = s.Bytes;
        b.Clear();
        Text(b, o.name);
        Text(b, o.tag);
        b.Add(o.activeSelf ? (byte)1 : (byte)0);
        var t = o.transform;
        Vector(b, t.localPosition);
        var q = t.localRotation;
        Float(b, q.X);
        Float(b, q.Y);
        Float(b, q.Z);
        Float(b, q.W);
        Vector(b, t.localScale);
        foreach (var c in o.Components)
        {
            if (c is not Transform)
            {
                Text(b, c.GetType().Name);
            }
        }

        if (o.GetComponent<Renderer>() is { sharedMaterial: { } material })
        {
            Text(b, material.name);
        }

        Int(b, t.Children.Count);
        s.Digests.Add(Fnv1a(b));
        s.Objects.Add(o);
        foreach (var child in t.Children)
        {
            Walk(s, child.gameObject);
        }
    }

    private static void Text(List<byte> b, string text)
    {
        Int(b, text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            var n = rune.EncodeToUtf8(utf8);
            for (var i = 0; i < n; i++)
            {
                b.Add(utf8[i]);
            }
        }
    }

    private static void Vector(List<byte> b, Vector3 v)
    {
        Float(b, v.X);
        Float(b, v.Y);
        Float(b, v.Z);
    }

    // Negative zero counts as zero, and every NaN as one NaN: x64 and arm64 make NaNs of different signs.
    private static void Float(List<byte> b, float f) =>
        Int(b, f == 0 ? 0 : float.IsNaN(f) ? 0x7fc00000 : BitConverter.SingleToInt32Bits(f));

    private static void Int(List<byte> b, int v)
    {
        b.Add((byte)v);
        b.Add((byte)(v >> 8));
        b.Add((byte)(v >> 16));
        b.Add((byte)(v >> 24));
    }

    private static uint Fnv1a(List<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var x in bytes)
        {
            h = (h ^ x) * 1099511628211UL;
        }

        return (uint)(h ^ (h >> 32));
    }

    private sealed class Scratch
    {
        public readonly List<byte> Bytes = [];
        public readonly List<uint> Digests = [];
        public readonly List<GameObject> Objects = [];
    }
}
