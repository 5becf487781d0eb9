/*
 * Replays each kept recording in a headless child process and checks that the game reports a
 * match. The cases come from the .rec files beside the tests, so adding a file adds a case. A
 * second test requires the README to name each of them.
 */
namespace Vantiro.Desktop.Tests;

/// <summary>Recordings of real window input (see Recordings/README.md) replay to the outcome they were recorded with.</summary>
public sealed class RegressionRecordingTests
{
    public static TheoryData<string> Recordings => new(
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Recordings"), "*.rec").Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    [Theory]
    [MemberData(nameof(Recordings))]
    public void RealWindowRecording_ReplayedHeadless_EndsAsRecorded(string recording)
    {
        var replay = GameProcess.Run("--headless", "--replay", Path.Combine(AppContext.BaseDirectory, "Recordings", recording));

        // The verdict is taken from the last game line; Last throws if the game wrote none.
        var line = GameProcess.GameLines(replay.Stderr).Last();
        Assert.True(
            replay.ExitCode == 0 && line.StartsWith("Vantiro: the replay matches the recorded game", StringComparison.Ordinal),
            $"{recording}: {line} (if the game's rules changed on purpose, run scripts/record-regressions.sh)");
    }

    [Fact]
    public void EveryKeptRecording_IsDescribed()
    {
        var readme = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Recordings", "README.md"));
        var kept = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Recordings"), "*.rec");
        Assert.NotEmpty(kept);
        // The backticks make the whole file name match, not the tail of a longer one.
        Assert.All(kept, f => Assert.Contains("`" + Path.GetFileName(f) + "`", readme, StringComparison.Ordinal));
    }
}
