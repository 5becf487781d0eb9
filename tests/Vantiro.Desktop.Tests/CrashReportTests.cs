namespace Vantiro.Desktop.Tests;

/// <summary>
/// A game ended by an unhandled exception (forced through VANTIRO_TEST_CRASH, which only development builds
/// read) leaves the exception where a player who started it by a double-click can find it, and the next start
/// says so once.
/// </summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantiro-crash-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Crash_DuringPlay_LeavesAReportTheNextStartPointsToOnce()
    {
        string[] game = ["--headless", "--frames", "60", "--data-dir", _dir, "--time-server", "127.0.0.1:9"];
        var crashed = GameProcess.RunWith(new Dictionary<string, string?> { ["VANTIRO_TEST_CRASH"] = "20" }, game);

        Assert.NotEqual(0, crashed.ExitCode);
        var report = Assert.Single(Directory.GetFiles(_dir, "crash-*.txt"), f => !f.EndsWith(CrashReport.PendingFile, StringComparison.Ordinal));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        var text = File.ReadAllText(report);
        Assert.Contains("Vantiro " + GameVersion.Text, text);
        Assert.Contains("System.InvalidOperationException: Crash forced by VANTIRO_TEST_CRASH after 20 frames", text);
        Assert.Contains("GL renderer: none (headless)", text);
        Assert.Contains("Last log lines:", text);
        Assert.Contains("Crash forced by VANTIRO_TEST_CRASH", File.ReadAllText(Path.Combine(_dir, "player.log")));
        // The store was saved on the way down, as before.
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json")));

        var next = GameProcess.Run(game);
        Assert.Equal(0, next.ExitCode);
        Assert.Contains("what happened is in " + report, next.Stderr);
        Assert.Contains("what happened is in " + report, File.ReadAllText(Path.Combine(_dir, "player.log")));

        var after = GameProcess.Run(game);
        Assert.Equal(0, after.ExitCode);
        Assert.DoesNotContain("what happened", after.Stderr);
    }
}
