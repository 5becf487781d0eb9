using System.Globalization;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Regression;

/// <summary>
/// Guards the lists of static state that a new host and a new game registration reset: a second launch in the
/// same process, with the same seed, must play exactly like the first.
/// </summary>
public sealed class PlayTwiceTests
{
    [Fact]
    public void TwoLaunchesInOneProcess_SameSeed_PlayTheSameRun()
    {
        var first = Play();
        var second = Play();

        Assert.Equal(first.Summary, second.Summary);
        Assert.Equal(first.Scene, second.Scene);

        // The run got somewhere: rings scored and a loss or a win on the way, not a run that never started.
        Assert.Contains("ringsScored=", first.Summary, StringComparison.Ordinal);
        Assert.DoesNotContain("ringsScored=0;", first.Summary, StringComparison.Ordinal);
    }

    private static (string Summary, string Scene) Play()
    {
        using var game = new GameHarness(new HarnessOptions { AutopilotSeed = 1 });
        game.Data.SetInt("CurrentLevel", 12, false);
        game.GameManager.ReloadScene();
        game.Step(4000);

        var stats = new SortedDictionary<string, object>(StringComparer.Ordinal);
        GameBoot.AddStats(stats);
        stats["frames"] = Time.frameCount;
        stats["time"] = Time.time;
        stats["exceptions"] = game.Host.ExceptionCount;
        var summary = string.Concat(stats.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}={Flat(p.Value)};")));
        return (summary, SceneDump.ToJson());
    }

    private static string Flat(object value) => value is System.Collections.IDictionary map
        ? "{" + string.Join(",", map.Keys.Cast<object>().Select(k => k + ":" + map[k])) + "}"
        : Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
