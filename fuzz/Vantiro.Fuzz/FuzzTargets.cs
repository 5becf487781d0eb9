using System.Buffers.Binary;
using System.Text;
using Vantiro.Desktop;
using Vantiro.Engine;
using Vantiro.Game;
using Vantiro.Sdk;

namespace Vantiro.Fuzz;

/// <summary>
/// Each reader of outside bytes, driven by one input. A target returns when the reader took the bytes or
/// refused them in its documented way; anything else escaping it (an exception, a broken promise checked
/// here) is a fault the fuzzer reports as a crash.
/// </summary>
public static class FuzzTargets
{
    /// <summary>The targets by name, as the fuzz script and the kept cases' folders name them.</summary>
    public static IReadOnlyDictionary<string, Action<byte[]>> All { get; } = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["recording"] = Recording,
        ["store"] = Store,
        ["game-service"] = GameServiceFile,
        ["remote-config"] = RemoteConfig,
        ["sntp"] = SntpAnswer,
        ["command-line"] = CommandLineArgs,
    };

    /// <summary>A recording from a stranger: header, scan, and every frame played through the player.</summary>
    /// <remarks>
    /// An input that does not start like a recording is sealed into one first: its first two bytes give the
    /// length of a header body that follows, which gets the envelope and checksum a crafted file would carry,
    /// so the fuzzer reaches the header's own bounds past the checksum.
    /// </remarks>
    public static void Recording(byte[] bytes)
    {
        if (!bytes.AsSpan().StartsWith("VNTRRPLY"u8))
        {
            bytes = Sealed(bytes);
        }

        using var stream = new MemoryStream(bytes, writable: false);
        ReplayHeader header;
        try
        {
            header = ReplayHeader.Read(stream);
        }
        catch (ReplayFormatException e)
        {
            Require(e.Message.Length is > 0 and < 4000 && !e.Message.Any(char.IsControl), "a refusal is one short line");
            return;
        }

        Require(header.WindowWidth is >= ReplayHeader.MinWindowSide and <= ReplayHeader.MaxWindowSide
            && header.WindowHeight is >= ReplayHeader.MinWindowSide and <= ReplayHeader.MaxWindowSide, "the window is kept to a size that opens");
        using var player = new ReplayPlayer(new HeadlessPlatform(), header, bytes[(int)stream.Position..]);
        var scan = player.Scan;
        Require((scan.Damage is null ? 0 : 1) + (scan.Truncated ? 1 : 0) + (scan.Recorded is null ? 0 : 1) == 1, "a recording ends one way");
        player.Initialize();
        var input = new InputState();
        var frames = 0;
        while (player.HasNextFrame)
        {
            var dt = player.BeginFrame(120);
            player.PollInput(input);
            input.BeginFrame();
            Require(dt is >= 0 and <= ReplayFrames.MaxFrameSeconds, "a frame time in bounds");
            Require(Screen.width is >= 0 and <= ReplayFrames.MaxScreenSide && Screen.height is >= 0 and <= ReplayFrames.MaxScreenSide, "a screen in bounds");
            frames++;
        }

        Require(frames == scan.Frames, "every whole frame is played");
        if (scan.Recorded is { } recorded)
        {
            Recordings.IsOutcome(recorded.Outcome);
        }
    }

    /// <summary>prefs.json: whatever it holds, the store opens, and what it keeps saves and reads back without a warning.</summary>
    public static void Store(byte[] bytes)
    {
        var dir = Scratch();
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            File.WriteAllBytes(path, bytes);
            var warnings = new List<string>();
            var store = new SettingsStore(path, warnings.Add);
            Require(warnings.All(w => !w.Any(char.IsControl)), "warnings are one line each");
            Require(store.Save(force: true), "the store saves");
            var again = new List<string>();
            _ = new SettingsStore(path, again.Add);
            Require(again.Count == 0, "a saved store reads back clean: " + string.Join(" | ", again));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>game-service.json: read whole or refused; what was read writes back to a file that reads the same.</summary>
    public static void GameServiceFile(byte[] bytes)
    {
        var catalog = StatsSettings.Catalog(StatsIdentifiers.Default);
        var records = new GameServiceRecords(catalog);
        if (!records.TryLoad(bytes, out var error))
        {
            Require(error is { Length: > 0 } && !error.Any(char.IsControl) && error.Length < 4000, "a refusal is one short line");
            return;
        }

        var written = records.ToJson();
        var back = new GameServiceRecords(catalog);
        Require(back.TryLoad(written, out error), "what is written reads back: " + error);
        Require(back.ToJson().AsSpan().SequenceEqual(written), "and the same");
    }

    /// <summary>The remote configuration file: parsed or refused; each value read within its key's range or refused in words.</summary>
    public static void RemoteConfig(byte[] bytes)
    {
        var values = RemoteConfigFile.TryParse(bytes, out var error);
        if (values is null)
        {
            Require(error is { Length: > 0 } && !error.Any(char.IsControl) && error.Length < 4000, "a refusal is one short line");
            return;
        }

        foreach (var key in RemoteConfigs.KeyNames)
        {
            if (!values.TryGetValue(key, out var text))
            {
                continue;
            }

            var why = RemoteConfigs.TryRead(key, text, out var number);
            if (why is null)
            {
                var (min, max) = RemoteConfigs.Ranges[key];
                Require(number >= min && number <= max, "an accepted value is in range");
            }
            else
            {
                Require(!why.Any(char.IsControl) && why.Length < 300, "a refused value is quoted, escaped and short");
            }
        }
    }

    /// <summary>An SNTP answer to a request whose transmit stamp the input's first 8 bytes give.</summary>
    public static void SntpAnswer(byte[] bytes)
    {
        Span<byte> transmit = stackalloc byte[8];
        bytes.AsSpan(0, Math.Min(8, bytes.Length)).CopyTo(transmit);
        var answer = bytes.AsSpan(Math.Min(8, bytes.Length));
        if (SntpClient.Check(answer, transmit) is null)
        {
            var time = SntpClient.ToDateTime(BinaryPrimitives.ReadUInt32BigEndian(answer[40..]), BinaryPrimitives.ReadUInt32BigEndian(answer[44..]));
            Require(time.Year is >= 1900 and <= 2200, "a believed time is a real date");
        }
    }

    /// <summary>The command line: arguments are the input split at NUL bytes.</summary>
    public static void CommandLineArgs(byte[] bytes)
    {
        var args = Encoding.UTF8.GetString(bytes).Split('\0');
        var cl = Desktop.CommandLine.Parse(args, out var error);
        if (cl is null)
        {
            Require(error is { Length: > 0 }, "a refusal says why");
            Require(!Desktop.CommandLine.OneLine(error!).Any(char.IsControl), "in one line");
        }
    }

    private static byte[] Sealed(byte[] input)
    {
        var length = input.Length >= 2 ? Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(input), input.Length - 2) : 0;
        var body = input.AsSpan(Math.Min(2, input.Length), length);
        using var sealedRecording = new MemoryStream();
        sealedRecording.Write("VNTRRPLY"u8);
        Span<byte> fixedPart = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(fixedPart, ReplayHeader.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(fixedPart[2..], length);
        sealedRecording.Write(fixedPart);
        sealedRecording.Write(body);
        sealedRecording.Write(System.Security.Cryptography.SHA256.HashData(body)[..8]);
        sealedRecording.Write(input.AsSpan(Math.Min(2 + length, input.Length)));
        return sealedRecording.ToArray();
    }

    // Memory-backed where there is such a folder: the store syncs what it saves.
    private static string Scratch() =>
        Directory.CreateDirectory(Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "vantiro-fuzz-" + Guid.NewGuid().ToString("N"))).FullName;

    private static void Require(bool condition, string promise)
    {
        if (!condition)
        {
            throw new FuzzFaultException(promise);
        }
    }
}

/// <summary>A reader broke one of its promises on a fuzzed input.</summary>
public sealed class FuzzFaultException(string message) : Exception(message);
