using System.Security.Cryptography;
using System.Text;

namespace Vantiro.Engine;

/// <summary>What a recording starts from: the game that made it, the seed, the window and the stored files.</summary>
public sealed record ReplayHeader
{
    /// <summary>Bumped whenever the layout of a recording changes.</summary>
    public const ushort FormatVersion = 2;

    internal static ReadOnlySpan<byte> Magic => "VNTRRPLY"u8;

    // Bounds far above what a game writes (two stored files of at most 1 MiB, a few options).
    private const int MaxBodyBytes = 4 << 20;
    private const int MaxTextBytes = 4096;
    private const int MaxOptions = 64;
    private const int MaxFiles = 16;
    private const int MaxFileBytes = 1 << 20;

    /// <summary>A recorded window side is kept within this (and at least <see cref="MinWindowSide"/>): the window opens that large.</summary>
    public const int MaxWindowSide = 8192;

    public const int MinWindowSide = 100;

    /// <summary>The game's version number; a replay is refused by a game of another number.</summary>
    public required string GameVersion { get; init; }

    /// <summary>The full build text (version and commit), shown when versions differ.</summary>
    public string GameBuild { get; init; } = string.Empty;

    public int Seed { get; init; }

    /// <summary>Recorded without a window: frames advanced by a fixed step.</summary>
    public bool Headless { get; init; }

    public int WindowWidth { get; init; }

    public int WindowHeight { get; init; }

    /// <summary>Options of the run that change what the game does (name to value).</summary>
    public IReadOnlyDictionary<string, string> Options { get; init; } = new Dictionary<string, string>();

    /// <summary>The data folder's files the game read at start (name to content).</summary>
    public IReadOnlyDictionary<string, byte[]> Files { get; init; } = new Dictionary<string, byte[]>();

    public void Write(Stream stream)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(GameVersion);
            w.Write(GameBuild);
            w.Write(Seed);
            w.Write(Headless);
            w.Write(WindowWidth);
            w.Write(WindowHeight);
            w.Write7BitEncodedInt(Options.Count);
            foreach (var (k, v) in Options.OrderBy(o => o.Key, StringComparer.Ordinal))
            {
                w.Write(k);
                w.Write(v);
            }

            w.Write7BitEncodedInt(Files.Count);
            foreach (var (name, bytes) in Files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                w.Write(name);
                w.Write7BitEncodedInt(bytes.Length);
                w.Write(bytes);
            }
        }

        var bytesOfBody = body.ToArray();
        stream.Write(Magic);
        Span<byte> fixedPart = stackalloc byte[6];
        BitConverter.TryWriteBytes(fixedPart[..2], FormatVersion);
        BitConverter.TryWriteBytes(fixedPart[2..], bytesOfBody.Length);
        stream.Write(fixedPart);
        stream.Write(bytesOfBody);
        stream.Write(Checksum(bytesOfBody));
    }

    /// <summary>Reads a header; throws <see cref="ReplayFormatException"/> naming what is wrong.</summary>
    public static ReplayHeader Read(Stream stream)
    {
        Span<byte> magic = stackalloc byte[8];
        if (stream.ReadAtLeast(magic, 8, throwOnEndOfStream: false) < 8 || !magic.SequenceEqual(Magic))
        {
            throw new ReplayFormatException("it is not a Vantiro recording");
        }

        Span<byte> fixedPart = stackalloc byte[6];
        if (stream.ReadAtLeast(fixedPart, 6, throwOnEndOfStream: false) < 6)
        {
            throw new ReplayFormatException("its header is cut short");
        }

        var format = BitConverter.ToUInt16(fixedPart[..2]);
        if (format != FormatVersion)
        {
            throw new ReplayFormatException($"it is recording format {format}; this game reads format {FormatVersion}");
        }

        var length = BitConverter.ToInt32(fixedPart[2..]);
        if (length is < 0 or > MaxBodyBytes)
        {
            throw new ReplayFormatException("its header is damaged (impossible length)");
        }

        var body = new byte[length];
        Span<byte> sum = stackalloc byte[8];
        if (stream.ReadAtLeast(body, length, throwOnEndOfStream: false) < length
            || stream.ReadAtLeast(sum, 8, throwOnEndOfStream: false) < 8)
        {
            throw new ReplayFormatException("its header is cut short");
        }

        if (!sum.SequenceEqual(Checksum(body)))
        {
            throw new ReplayFormatException("its header is damaged (checksum mismatch)");
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(body), ReplayText.Strict);
            var version = Text(r, "version");
            var build = Text(r, "build");
            var seed = r.ReadInt32();
            var headless = r.ReadByte() switch
            {
                0 => false,
                1 => true,
                _ => throw new FormatException("an impossible headless flag"),
            };
            var width = r.ReadInt32();
            var height = r.ReadInt32();
            var options = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0, n = ReplayFrames.Count(r.Read7BitEncodedInt(), MaxOptions, "option count"); i < n; i++)
            {
                options[Text(r, "option")] = Text(r, "option");
            }

            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            for (int i = 0, n = ReplayFrames.Count(r.Read7BitEncodedInt(), MaxFiles, "file count"); i < n; i++)
            {
                var name = Text(r, "file name");
                files[name] = Bytes(r, MaxFileBytes, "file length");
            }

            if (r.BaseStream.Position != body.Length)
            {
                throw new FormatException("bytes follow its last file");
            }

            return new ReplayHeader
            {
                GameVersion = version,
                GameBuild = build,
                Seed = seed,
                Headless = headless,
                // A window of 2147483647 pixels a side takes the display down with it.
                WindowWidth = Math.Clamp(width, MinWindowSide, MaxWindowSide),
                WindowHeight = Math.Clamp(height, MinWindowSide, MaxWindowSide),
                Options = options,
                Files = files,
            };
        }
        catch (Exception e) when (ReplayText.IsDamage(e))
        {
            throw new ReplayFormatException("its header is damaged (" + LogText.Clean(e.Message) + ")");
        }
    }

    // Every length is checked against its bound and against what remains before anything is allocated.
    private static byte[] Bytes(BinaryReader r, int max, string what)
    {
        var length = ReplayFrames.Count(r.Read7BitEncodedInt(), max, what);
        if (length > r.BaseStream.Length - r.BaseStream.Position)
        {
            throw new FormatException("a " + what + " past its end");
        }

        return r.ReadBytes(length);
    }

    private static string Text(BinaryReader r, string what) => ReplayText.Strict.GetString(Bytes(r, MaxTextBytes, what + " length"));

    private static byte[] Checksum(byte[] body) => SHA256.HashData(body)[..8];
}

/// <summary>A recording that cannot be replayed; the message says why in a few words.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
