using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vantiro.Server.Verification;

namespace Vantiro.Server.Tests;

/// <summary>Games played, recorded and replayed by the game's own executable (the one the server replays with), headless.</summary>
internal static class GameRecordings
{
    /// <summary>The game the tests play and the server replays; VANTIRO_GAME names another build.</summary>
    public static string GamePath => Environment.GetEnvironmentVariable("VANTIRO_GAME") is { Length: > 0 } named ? named : GameLocator.Find(null);

    /// <summary>
    /// Plays an autopilot game as a world player already registered (the store holds the server, id and token, as
    /// the game keeps them), and returns the submission the game left in its outbox.
    /// </summary>
    public static byte[] PlayWorld(string serverUrl, string playerId, string token, string dataDir, int frames = 4000, int seed = 7,
        IReadOnlyDictionary<string, int>? storeInts = null)
    {
        Directory.CreateDirectory(dataDir);
        var prefsPath = Path.Combine(dataDir, "prefs.json");
        var prefs = File.Exists(prefsPath) ? JsonNode.Parse(File.ReadAllText(prefsPath))!.AsObject() : [];
        prefs["WorldServer"] = new JsonObject { ["text"] = serverUrl };
        prefs["WorldPlayerId"] = new JsonObject { ["text"] = playerId };
        prefs["WorldName"] = new JsonObject { ["text"] = "P" + playerId[..6] };
        prefs["WorldToken"] = new JsonObject { ["text"] = token };
        foreach (var (key, value) in storeInts ?? new Dictionary<string, int>())
        {
            prefs[key] = new JsonObject { ["int"] = value };
        }

        File.WriteAllText(prefsPath, prefs.ToJsonString());

        // A headless game outruns the server's first answer on a loaded machine: a game that took no session is
        // played again from the same folder, each try twice as long as the one before.
        var before = Directory.CreateTempSubdirectory("vantiro-server-play-").FullName;
        try
        {
            CopyFolder(dataDir, before);
            for (var attempt = 0; ; attempt++)
            {
                var outbox = Path.Combine(dataDir, "world", "outbox");
                var started = DateTime.UtcNow.AddSeconds(-1);
                Run(["--headless", "--autoplay", "--frames", (frames << attempt).ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                    "--data-dir", dataDir, "--time-server", "127.0.0.1:9"]);
                var made = Directory.Exists(outbox) ? Directory.GetFiles(outbox).Where(f => File.GetLastWriteTimeUtc(f) >= started).Order(StringComparer.Ordinal).ToList() : [];
                Assert.True(made.Count > 0, "the game left no submission in its outbox");
                var recording = File.ReadAllBytes(made[^1]);
                if (attempt == 3 || Inspect(recording).Sessions.Count > 0)
                {
                    return recording;
                }

                Directory.Delete(dataDir, recursive: true);
                CopyFolder(before, dataDir);
            }
        }
        finally
        {
            Directory.Delete(before, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>An autopilot game recorded with no server set, as long as asked.</summary>
    public static byte[] RecordPlain(int frames, string dir)
    {
        var file = Path.Combine(dir, "plain.vrec");
        Run(["--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--record", file,
            "--data-dir", Path.Combine(dir, "plain"), "--time-server", "127.0.0.1:9"]);
        return File.ReadAllBytes(file);
    }

    /// <summary>What the game's own replay says about a recording.</summary>
    public static VerifyReport Inspect(byte[] recording)
    {
        var dir = Directory.CreateTempSubdirectory("vantiro-server-inspect-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "r.vrec"), recording);
            Run(["--headless", "--replay", Path.Combine(dir, "r.vrec"), "--verify-report", Path.Combine(dir, "r.json"), "--time-server", "127.0.0.1:9"]);
            return VerifyReport.Parse(File.ReadAllBytes(Path.Combine(dir, "r.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The recording with its header rewritten as someone with a hex editor and the file layout would: another game
    /// version, or a stored file changed. The header's checksum is made again, so only the replay can tell.
    /// </summary>
    public static byte[] EditHeader(byte[] recording, string? version = null, Func<string, string>? prefs = null)
    {
        var bodyLength = BitConverter.ToInt32(recording, 10);
        var body = recording.AsSpan(14, bodyLength).ToArray();
        var rest = recording.AsSpan(14 + bodyLength + 8).ToArray();
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        using var outBody = new MemoryStream();
        using (var w = new BinaryWriter(outBody, Encoding.UTF8, leaveOpen: true))
        {
            var v = r.ReadString();
            w.Write(version ?? v);
            w.Write(r.ReadString());
            w.Write(r.ReadInt32());
            w.Write(r.ReadBoolean());
            w.Write(r.ReadInt32());
            w.Write(r.ReadInt32());
            var options = r.Read7BitEncodedInt();
            w.Write7BitEncodedInt(options);
            for (var i = 0; i < options; i++)
            {
                w.Write(r.ReadString());
                w.Write(r.ReadString());
            }

            var files = r.Read7BitEncodedInt();
            w.Write7BitEncodedInt(files);
            for (var i = 0; i < files; i++)
            {
                var name = r.ReadString();
                var bytes = r.ReadBytes(r.Read7BitEncodedInt());
                if (name == "prefs.json" && prefs is not null)
                {
                    bytes = Encoding.UTF8.GetBytes(prefs(Encoding.UTF8.GetString(bytes)));
                }

                w.Write(name);
                w.Write7BitEncodedInt(bytes.Length);
                w.Write(bytes);
            }
        }

        var newBody = outBody.ToArray();
        using var result = new MemoryStream();
        result.Write(recording, 0, 10);
        result.Write(BitConverter.GetBytes(newBody.Length));
        result.Write(newBody);
        result.Write(SHA256.HashData(newBody).AsSpan(0, 8));
        result.Write(rest);
        return result.ToArray();
    }

    private static void Run(string[] args)
    {
        var psi = new ProcessStartInfo(GamePath.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : GamePath)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        if (GamePath.EndsWith(".dll", StringComparison.Ordinal))
        {
            psi.ArgumentList.Add(GamePath);
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "the game failed: " + err.Result);
    }
}
