using System.Globalization;
using Vantiro.Server.Data;

namespace Vantiro.Server.Verification;

/// <summary>What the server knows beside the report when it judges a replayed recording.</summary>
internal sealed record Facts(
    long ReceivedMs,
    IReadOnlyDictionary<string, long> PlayerStamps,
    bool StartEarned,
    bool AlreadyCounted,
    string FreshStore,
    DailyTower Daily);

/// <summary>
/// The rules a replayed recording must pass before its last game counts. Each refusal names the first rule
/// broken, in words a player can act on.
/// </summary>
internal static class Rules
{
    /// <summary>The first session must come this soon after the recording starts: play before it cannot be timed.</summary>
    public const double FirstStampWithinSeconds = 30;

    /// <summary>Recorded time may fall short of wall time by this share (stalls, a busy machine) ...</summary>
    public const double SlowShare = 0.9;

    /// <summary>... and by this much either way (network delays, the clamp on a long frame).</summary>
    public const double SlackSeconds = 5;

    /// <summary>The claimed game, named by the recording's first session and the game's first frame.</summary>
    public static string? GameKey(VerifyReport r) =>
        Claimed(r) is not { } g || r.Sessions.Count == 0 ? null
            : r.Sessions.OrderBy(s => s.Frame).First().Session + ":" + g.StartFrame.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game the submission claims (the report says which; the last by default), when it is one.</summary>
    public static ReportGame? Claimed(VerifyReport r) => r.Claim >= 0 && r.Claim < r.Games.Count ? r.Games[r.Claim] : null;

    public static string StartSha(VerifyReport r) => VerifyReport.Sha(r.StartStore);

    /// <summary>Null and the acceptance when every rule holds; else the reason of the first that does not.</summary>
    public static (string? Refusal, Acceptance? Accepted) Judge(VerifyReport r, Facts f)
    {
        if (!r.Matches)
        {
            return (r.FirstDifference is { Length: > 0 } d
                ? (d.StartsWith("the recording is damaged", StringComparison.Ordinal) || d.StartsWith("refused", StringComparison.Ordinal)
                    ? "the recording was refused: " + d : "the replay differs from the recorded game: " + d)
                : "the recording was not closed by the game that made it", null);
        }

        if (Claimed(r) is not { EndFrame: > 0 })
        {
            return ("the recording holds no finished game", null);
        }

        if (r.Sessions.Count == 0)
        {
            return ("the recording holds no session from this server: its play cannot be timed", null);
        }

        var sessions = r.Sessions.OrderBy(s => s.Frame).ToList();
        if (sessions.Any(s => !f.PlayerStamps.ContainsKey(s.Session)))
        {
            return ("the recording holds a session this server did not give to this player", null);
        }

        if (sessions[0].GameSecondsBefore > FirstStampWithinSeconds)
        {
            return (Say($"its first session came {sessions[0].GameSecondsBefore:0.#} s into the recording: the play before it cannot be timed"), null);
        }

        var points = sessions.Select(s => (Recorded: s.GameSecondsBefore, Wall: f.PlayerStamps[s.Session] / 1000.0))
            .Append((Recorded: r.TotalSeconds, Wall: f.ReceivedMs / 1000.0)).ToList();
        for (var i = 1; i < points.Count; i++)
        {
            var recorded = points[i].Recorded - points[i - 1].Recorded;
            var wall = points[i].Wall - points[i - 1].Wall;
            if (recorded < SlowShare * wall - SlackSeconds)
            {
                return (Say($"its frame times add up to {recorded:0.0} s where {wall:0.0} s passed on the server (a slowed or prepared game, or one sent late)"), null);
            }

            if (recorded > wall + SlackSeconds)
            {
                return (Say($"its frame times add up to {recorded:0.0} s where only {wall:0.0} s passed on the server"), null);
            }
        }

        if (f.AlreadyCounted)
        {
            return ("this game was counted already", null);
        }

        if (r.StartStore != f.FreshStore && !f.StartEarned)
        {
            return ("it starts from progress not earned in verified play (a fresh start, or the end of a verified game, is needed)", null);
        }

        var claim = Claimed(r)!;
        IReadOnlyList<(string, long)> boards;
        string? dailyDate = null;
        switch (claim.Kind)
        {
            case "normal":
                boards = [("score", claim.Score), ("level", claim.Level)];
                break;
            case "daily":
                var lastStamp = sessions.LastOrDefault(s => s.Frame <= claim.EndFrame) ?? sessions[0];
                var day = DailyTower.DayOf(f.PlayerStamps[lastStamp.Session]);
                var (seed, level) = f.Daily.For(day);
                if (claim.DailyDate != DailyTower.DateText(day))
                {
                    return ("its daily tower is not the one of the day it was played", null);
                }

                if (claim.Seed != seed || claim.StartLevel != level)
                {
                    return ("its daily tower does not have that day's seed and level", null);
                }

                dailyDate = claim.DailyDate;
                boards = [("daily:" + dailyDate, claim.Score)];
                break;
            default:
                return ("its game is of no kind this server counts", null);
        }

        return (null, new Acceptance(GameKey(r)!, claim.Kind, dailyDate, claim.Score, claim.Level,
            StartSha(r), VerifyReport.Sha(r.EndStore), r.EndStore, boards));
    }

    private static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
