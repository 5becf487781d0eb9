using Vantiro.Engine;
using Vantiro.Game;

namespace Vantiro.Desktop;

/// <summary>
/// What a replay found, as JSON for the world server: whether it reproduced the recording, and the games, the
/// session answers and the progress as the replay itself saw them (never as the recording claims them).
/// </summary>
internal static class VerifyReport
{
    /// <summary>The replay's own figures, taken before the run shuts down.</summary>
    public static Dictionary<string, object?> Gather(ReplayHeader header, int frames, int? cutClaim)
    {
        var games = WorldPlay.Games.Select(static g => (object)new Dictionary<string, object?>
        {
            ["kind"] = g.Kind,
            ["dailyDate"] = g.DailyDate,
            ["seed"] = g.Seed,
            ["startLevel"] = g.StartLevel,
            ["score"] = g.Score,
            ["level"] = g.Level,
            ["startFrame"] = g.StartFrame,
            ["endFrame"] = g.EndFrame,
            ["session"] = g.Session,
        }).ToList();
        var sessions = WorldPlay.Sessions.Select(static s => (object)new Dictionary<string, object?>
        {
            ["session"] = s.Session,
            ["stamp"] = s.Stamp,
            ["frame"] = s.Frame,
            ["gameSecondsBefore"] = Math.Round(s.GameSecondsBefore, 6),
        }).ToList();
        return new Dictionary<string, object?>
        {
            ["version"] = header.GameVersion,
            ["build"] = header.GameBuild,
            ["seed"] = header.Seed,
            ["options"] = header.Options.ToDictionary(static o => o.Key, static o => (object?)o.Value),
            ["frames"] = frames,
            ["totalSeconds"] = Math.Round(Time.unscaledTimeAsDouble, 6),
            ["games"] = games,
            // A cut names the game it claims; a whole run claims its last game.
            ["claim"] = cutClaim ?? WorldPlay.Games.Count - 1,
            ["sessions"] = sessions,
            ["startStore"] = WorldPlay.StartStore.ToDictionary(static kv => kv.Key, static kv => (object?)kv.Value),
            ["endStore"] = WorldPlay.Progress().ToDictionary(static kv => kv.Key, static kv => (object?)kv.Value),
            ["freshStore"] = WorldPlay.FreshProgress().ToDictionary(static kv => kv.Key, static kv => (object?)kv.Value),
        };
    }

    /// <summary>Writes the report with the verdict; false (said on stderr) when the file cannot be written.</summary>
    public static bool Write(string path, Dictionary<string, object?> report, ReplayPlayer player, string? difference)
    {
        var matches = player.Recorded is not null && !player.HasNextFrame && difference is null;
        report["matches"] = matches;
        report["firstDifference"] = matches ? null : difference ?? "the replay did not reach the recording's end";
        return WriteFile(path, report);
    }

    /// <summary>A report for a recording refused before it could play (not a recording, another version).</summary>
    public static bool WriteRefused(string path, string reason) =>
        WriteFile(path, new Dictionary<string, object?> { ["matches"] = false, ["refused"] = true, ["firstDifference"] = reason });

    private static bool WriteFile(string path, Dictionary<string, object?> report)
    {
        try
        {
            AtomicFile.WriteAllBytes(Path.GetFullPath(path), System.Text.Encoding.UTF8.GetBytes(StatsJson.Write(report!) + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Vantiro: --verify-report: cannot write it (" + CommandLine.OneLine(e.Message) + ")");
            return false;
        }
    }
}
