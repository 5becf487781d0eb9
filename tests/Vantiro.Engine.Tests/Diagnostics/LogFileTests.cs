/*
 * Writes real log files into a temporary folder and reads them back. SetLogFile with a path acts
 * as a program start: it moves an existing log to the previous name and opens a fresh one; with
 * null it lets go of the file. Debug is static, so the constructor silences the console and
 * Dispose restores it.
 */
using System.Text.RegularExpressions;
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Diagnostics;

/// <summary>Each start writes a fresh log and keeps the one before it; file lines carry the time of day.</summary>
public sealed partial class LogFileTests : IDisposable
{
    /// <summary>
    /// Only a name so far: the first SetLogFile call creates the folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantiro-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests()
    {
        Debug.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        // Detached first, so the log isn't still open when its folder is deleted.
        Debug.SetLogFile(null);
        Debug.ConsoleEnabled = true;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void ThreeStarts_KeepOnlyThePreviousRunsLog_BesideTheFreshOne()
    {
        var path = Path.Combine(_dir, "player.log");
        var previous = Path.Combine(_dir, "player-prev.log");
        Assert.Equal(previous, Debug.PreviousLogPath(path));

        foreach (var run in new[] { "first", "second", "third" })
        {
            Debug.SetLogFile(path);
            Debug.Log(run + " run");
        }

        Debug.SetLogFile(null);
        Assert.Equal(["third run"], Messages(path));
        Assert.Equal(["second run"], Messages(previous));
        // The third start overwrote the first run's log; no further copy piles up.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Theory]
    [InlineData(LogLevel.Info, "")]
    [InlineData(LogLevel.Warning, "[warning] ")]
    [InlineData(LogLevel.Error, "[error] ")]
    public void FileLine_StartsWithTheTimeOfDay_ThenTheLevelAndMessage(LogLevel level, string prefix)
    {
        var path = Path.Combine(_dir, "player.log");
        Debug.Reset();
        Debug.SetLogFile(path);
        var before = DateTime.Now.TimeOfDay;

        Action<string> log = level switch
        {
            LogLevel.Warning => Debug.LogWarning,
            LogLevel.Error => Debug.LogError,
            _ => Debug.Log,
        };
        log("ring 3 scored");
        var after = DateTime.Now.TimeOfDay;
        Debug.SetLogFile(null);

        var line = Assert.Single(File.ReadAllLines(path));
        var match = TimedLine().Match(line);
        Assert.True(match.Success, line);
        Assert.Equal(prefix + "ring 3 scored", match.Groups[2].Value);
        // The file keeps whole milliseconds: a line logged at 10:00:00.0007 can read back as
        // 10:00:00.000, earlier than the time taken before it, hence the 1 ms allowance.
        var at = TimeSpan.ParseExact(match.Groups[1].Value, @"hh\:mm\:ss\.fff", System.Globalization.CultureInfo.InvariantCulture);
        if (after >= before)
        {
            // (Unless the clock passed midnight meanwhile.)
            Assert.InRange(at, before - TimeSpan.FromMilliseconds(1), after);
        }

        // Only the file carries the time: the kept lines are the bare messages.
        Assert.Equal(new LogEntry(level, "ring 3 scored"), Debug.Lines[^1]);
    }

    /// <summary>
    /// A line that doesn't fit the pattern yields an empty string, so the comparison fails instead
    /// of the line being passed over.
    /// </summary>
    private static string[] Messages(string path) =>
        [.. File.ReadAllLines(path).Select(l => TimedLine().Match(l).Groups[2].Value)];

    /// <summary>
    /// Group 1 is the time, group 2 the rest, including a level prefix.
    /// </summary>
    [GeneratedRegex(@"^(\d{2}:\d{2}:\d{2}\.\d{3}) (.*)$")]
    private static partial Regex TimedLine();
}
