/*
 * Checks remote values read from a JSON file, and the analytics events written back to disk, with
 * the harness running the desktop analytics service. The values come from a file named in the
 * options or from remote-config.json in the data folder. They reach PlayerPrefs once a frame has
 * run, and the time scale follows at the next scene.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Sdk;

/// <summary>The remote values as the command line's --remote-config gives them, through the desktop service.</summary>
public sealed class RemoteConfigFromFileTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "vantiro-rc-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// File.Delete does nothing when the file is missing, which the tests that never write _file
    /// rely on.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    [Fact]
    public void NamedFile_ReachesTheStoreOnTheFirstFrame()
    {
        // One value of each sort: 1.5 is stored as it is, the dash counts as absent, and 2.9 is
        // cut to the integer 2.
        File.WriteAllText(_file, """{"rc_ts": "1.5", "rc_fc": "-", "rc_re": "2.9"}""");
        using var game = new GameHarness(new HarnessOptions { DesktopAnalytics = true, RemoteConfigFile = _file });

        game.Step();

        Assert.Equal(1.5f, PlayerPrefs.GetFloat("rc_ts"));
        Assert.Equal(2, PlayerPrefs.GetInt("rc_re"));
        Assert.False(PlayerPrefs.HasKey("rc_fc"));
        Assert.Equal(
            ["RemoteConfigs Starting!", "rc_ts:1.5", "rc_re:2", "RemoteConfigs DONE!"],
            game.LogMessages.Where(m => m.StartsWith("RemoteConfigs", StringComparison.Ordinal) || m.StartsWith("rc_", StringComparison.Ordinal)));

        // Applied from the next scene on.
        game.GameManager.ReloadScene();
        game.Step(2);
        Assert.Equal(1.5f, Time.timeScale);
    }

    [Fact]
    public void DataFoldersFile_IsReadAtTheNextLaunch()
    {
        using var game = new GameHarness(new HarnessOptions { DesktopAnalytics = true });
        game.Step();
        // Written after the first launch has run its frame, so only the relaunch can pick it up.
        File.WriteAllText(Path.Combine(game.DataDirectory, "remote-config.json"), """{"rc_ffl": "4"}""");

        game.Relaunch();
        game.Step();

        Assert.Equal(4, game.GameManager.remoteConfigs.rc_ffl);
    }

    [Fact]
    public void ARun_WritesItsProgressionEventsToTheDataFolder()
    {
        using var game = new GameHarness(new HarnessOptions { DesktopAnalytics = true });
        game.Step(2);

        // The drag starts the run and GameOver ends it, which gives exactly one Start line and one
        // Fail line.
        game.DragOnce();
        game.GameManager.GameOver(false);
        game.WaitForSaves();

        var lines = File.ReadAllLines(Path.Combine(game.DataDirectory, "analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"status\":\"Start\",\"progression\":\"Level1\"", lines[0], StringComparison.Ordinal);
        Assert.Contains("\"status\":\"Fail\",\"progression\":\"Level1\"", lines[1], StringComparison.Ordinal);
    }
}
