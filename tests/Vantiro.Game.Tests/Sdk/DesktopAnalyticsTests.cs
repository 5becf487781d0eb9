/*
 * Runs DesktopAnalytics in a temporary folder under a headless engine, covering the event log it
 * appends to and the remote config file it reads. A config file is read on Initialize, on PollNow
 * or by the watch, and its values arrive during a later RunFrame, which raises
 * RemoteConfigUpdated. The Service helper counts those events in _deliveries and passes a zero
 * poll interval unless a test asks for a watch, so most steps are driven by hand. Warnings are
 * counted through the static Debug log, which the constructor resets for each test.
 */
using System.Text.Json;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Sdk;

public sealed partial class DesktopAnalyticsTests : IDisposable
{
    /// <summary>
    /// Tests write files here before they create a service, so the folder has to exist once the
    /// constructor has built the host.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantiro-sdk-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    private readonly List<DesktopAnalytics> _services = [];
    private int _deliveries;

    public DesktopAnalyticsTests()
    {
        _host = new EngineHost(new HeadlessPlatform(), new EngineOptions { DataDirectory = _dir, Seed = 1, WriteLogFile = false });
        Debug.ConsoleEnabled = false;
        // Comes after the host is built, so anything logged while it started does not count
        // towards a test's warnings.
        Debug.Reset();
        SceneManager.RegisterScene("Empty", static () => { });
        _host.LoadFirstScene("Empty");
    }

    public void Dispose()
    {
        // Services go first, as a watching one still reads from the folder that is deleted at the
        // end.
        foreach (var s in _services)
        {
            s.Dispose();
        }

        _host.Dispose();
        Debug.ConsoleEnabled = true;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void ProgressionEvents_AreAppendedAsJsonLinesWithStatusNameAndUtcTime()
    {
        // The clock is two hours ahead of UTC, so 05:06:07.089 local must be written as
        // 03:06:07.089Z.
        var clock = new FixedClock(new DateTimeOffset(2024, 3, 4, 5, 6, 7, 89, TimeSpan.FromHours(2)));
        var analytics = Service(clock: clock);

        analytics.ProgressionEvent(ProgressionStatus.Start, "Level3");
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Level3");
        // A quote and a line break in the name must be escaped: a raw line break would give four
        // lines in the file instead of three.
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Le\"vel\n4");

        var lines = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["Start", "Fail", "Complete"], events.Select(e => e.GetProperty("status").GetString()));
        Assert.Equal(["Level3", "Level3", "Le\"vel\n4"], events.Select(e => e.GetProperty("progression").GetString()));
        Assert.All(events, e => Assert.Equal("2024-03-04T03:06:07.089Z", e.GetProperty("time").GetString()));
    }

    [Fact]
    public void Initialize_DeliversTheFileDuringTheNextFrameNeverInside()
    {
        var file = Write("explicit.json", """{"rc_ts": "1.5", "rc_fc": "-"}""");
        var analytics = Service(file);

        analytics.Initialize();
        // Nothing may arrive inside the call itself: the count is still zero and the lookup still
        // gives the caller's default.
        Assert.Equal(0, _deliveries);
        Assert.Equal("none", analytics.GetRemoteConfigValue("rc_ts", "none"));

        _host.RunFrame();
        Assert.Equal(1, _deliveries);
        Assert.Equal("1.5", analytics.GetRemoteConfigValue("rc_ts", "none"));
        Assert.Equal("-", analytics.GetRemoteConfigValue("rc_fc", "none"));
        Assert.Equal("none", analytics.GetRemoteConfigValue("rc_re", "none"));

        _host.RunFrame();
        // Neither a further frame nor a second Initialize delivers an unchanged file again.
        analytics.Initialize();
        _host.RunFrame();
        Assert.Equal(1, _deliveries);
    }

    [Fact]
    public void NamedFile_WinsOverTheDataFoldersFile()
    {
        // The two files hold different keys, so the lookups below show that the named file
        // replaces this one and is not merged with it.
        Write(Path.Combine(_dir, "remote-config.json"), """{"rc_ts": "3"}""");
        var named = Write("named.json", """{"rc_rs": "2"}""");
        var analytics = Service(named);

        analytics.Initialize();
        _host.RunFrame();

        Assert.Equal("2", analytics.GetRemoteConfigValue("rc_rs", "-"));
        Assert.Equal("-", analytics.GetRemoteConfigValue("rc_ts", "-"));
    }

    [Fact]
    public void DataFoldersFile_IsReadWhenPresentAndWaitedForWhenNot()
    {
        var analytics = Service();
        analytics.Initialize();
        _host.RunFrame();
        Assert.Equal(0, _deliveries);
        // A missing file at the default place is normal and stays silent, unlike a missing file
        // that was named in the settings.
        Assert.Equal(0, Debug.WarningCount);

        Write(Path.Combine(_dir, "remote-config.json"), """{"rc_ffl": "9"}""");
        analytics.PollNow();
        _host.RunFrame();

        Assert.Equal(1, _deliveries);
        Assert.Equal("9", analytics.GetRemoteConfigValue("rc_ffl", "-"));
    }

    /// <summary>
    /// The root must be one strict JSON object whose values are strings: numbers, null, trailing
    /// commas, trailing content and an empty file are refused as a whole.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[\"rc_ts\", \"1\"]")]
    [InlineData("{\"rc_ts\": 1.5}")]
    [InlineData("{\"rc_ts\": null}")]
    [InlineData("{\"rc_ts\": \"1.5\"")]
    [InlineData("{\"rc_ts\": \"1.5\"} {}")]
    [InlineData("{\"rc_ts\": \"1.5\",}")]
    [InlineData("")]
    public void MalformedFile_GivesOneWarningAndNoDelivery(string content)
    {
        var file = Write("bad.json", content);
        var analytics = Service(file);

        analytics.Initialize();
        _host.RunFrame();
        // The file is unchanged since the first read, so this poll must not repeat the warning.
        analytics.PollNow();
        _host.RunFrame();

        Assert.Equal(0, _deliveries);
        Assert.Equal(1, Debug.WarningCount);
        Assert.Equal("-", analytics.GetRemoteConfigValue("rc_ts", "-"));
    }

    [Fact]
    public void ChangedFile_IsDeliveredAgainAndABadChangeKeepsTheLastValues()
    {
        var file = Write("live.json", """{"rc_ts": "1"}""");
        var analytics = Service(file);
        analytics.Initialize();
        _host.RunFrame();

        // The last argument becomes the seconds of the file's time stamp, so generations 1 and 2
        // differ however fast the test runs.
        Rewrite(file, """{"rc_ts": "2", "rc_re": "1"}""", 1);
        analytics.PollNow();
        _host.RunFrame();
        Assert.Equal(2, _deliveries);
        Assert.Equal("2", analytics.GetRemoteConfigValue("rc_ts", "-"));

        Rewrite(file, """{"rc_ts": """, 2);
        analytics.PollNow();
        _host.RunFrame();
        Assert.Equal(2, _deliveries);
        Assert.Equal(1, Debug.WarningCount);
        Assert.Equal("2", analytics.GetRemoteConfigValue("rc_ts", "-"));

        // The rejected file has not changed, so polling it again delivers nothing.
        analytics.PollNow();
        _host.RunFrame();
        Assert.Equal(2, _deliveries);
    }

    [Fact]
    public void WatchedFile_IsPickedUpWhileTheGameRuns()
    {
        var file = Write("watched.json", """{"rc_fs": "1"}""");
        var analytics = Service(file, TimeSpan.FromMilliseconds(500));
        analytics.Initialize();
        _host.RunFrame();

        Rewrite(file, """{"rc_fs": "4"}""", 1);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Frames must be run while waiting, because values found by the watch are delivered inside
        // a frame. If the deadline passes, the value is still \"1\" and the assertion below fails.
        while (_deliveries < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            _host.RunFrame();
        }

        Assert.Equal("4", analytics.GetRemoteConfigValue("rc_fs", "-"));
    }

    // Each once ended the process from the watch thread (exit 134), or blocked it for ever (the pipe).
    public static TheoryData<string, byte[]> UndecodableFiles => new()
    {
        { "lone surrogate in a value", """{"rc_ts": "\ud800"}"""u8.ToArray() },
        { "lone surrogate in a key", """{"\udfff": "2"}"""u8.ToArray() },
        { "invalid UTF-8 in a value", [.. """{"rc_ts": "1"""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "invalid UTF-8 in a key", [.. "{\""u8, 0xFF, 0xFE, .. "\": \"2\"}"u8] },
        { "a folder", [] },
    };

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void UndecodableFile_SwappedInWhileWatched_IsRejectedAndTheValuesStay(string name, byte[] bytes) => AssertRejectedAndWatchGoesOn(name, bytes);

    [LinuxFact]
    public void PipeFile_SwappedInWhileWatched_IsRejectedAndTheValuesStay() => AssertRejectedAndWatchGoesOn("a pipe", []);

    /// <summary>
    /// Swaps a bad file in under a running watch, waits for the warning, then swaps in a good one
    /// to prove the watch survived. The name selects a folder or a pipe, for which the bytes are
    /// unused; any other name writes the bytes as a file.
    /// </summary>
    private void AssertRejectedAndWatchGoesOn(string name, byte[] bytes)
    {
        var file = Write("watched.json", """{"rc_ts": "1.5"}""");
        var analytics = Service(file, TimeSpan.FromMilliseconds(500));
        analytics.Initialize();
        _host.RunFrame();
        Assert.Equal(1, _deliveries);

        File.Delete(file);
        switch (name)
        {
            case "a folder":
                Directory.CreateDirectory(file);
                break;
            case "a pipe":
                Assert.Equal(0, MakeFifo(file, 0x1B6));
                break;
            default:
                File.WriteAllBytes(file, bytes);
                break;
        }

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Debug.WarningCount == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            _host.RunFrame();
        }

        // The loop stops at the first warning, and the newest log line must then name the file,
        // with the earlier values still in force.
        Assert.Equal(1, Debug.WarningCount);
        Assert.Contains(file, Debug.Lines[^1].Message, StringComparison.Ordinal);
        Assert.Equal(1, _deliveries);
        Assert.Equal("1.5", analytics.GetRemoteConfigValue("rc_ts", "-"));

        // The watch goes on: a good file afterwards is delivered.
        if (Directory.Exists(file))
        {
            // The folder was created empty, so a plain delete is enough; a pipe is removed by
            // File.Delete like a file.
            Directory.Delete(file);
        }
        else
        {
            File.Delete(file);
        }

        File.WriteAllText(file, """{"rc_ts": "2"}""");
        deadline = DateTime.UtcNow.AddSeconds(10);
        while (_deliveries < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            _host.RunFrame();
        }

        Assert.Equal("2", analytics.GetRemoteConfigValue("rc_ts", "-"));
    }

    [Fact]
    public void MissingNamedFile_IsWarnedAboutOnce()
    {
        var analytics = Service(Path.Combine(_dir, "nowhere.json"));

        analytics.Initialize();
        // Initialize has already met the missing file, so this second look must add no warning.
        analytics.PollNow();
        _host.RunFrame();

        Assert.Equal(1, Debug.WarningCount);
        Assert.Equal(0, _deliveries);
    }

    /// <summary>
    /// Creates a service on the test's folder, counts its deliveries and registers it for Dispose.
    /// A null file means the default one in the data folder, and a null clock means the system
    /// clock.
    /// </summary>
    private DesktopAnalytics Service(string? file = null, TimeSpan? poll = null, TimeProvider? clock = null)
    {
        var service = new DesktopAnalytics(new DesktopAnalyticsSettings
        {
            DataDirectory = _dir,
            RemoteConfigFile = file,
            PollInterval = poll ?? TimeSpan.Zero,
            Clock = clock ?? TimeProvider.System,
        });
        service.RemoteConfigUpdated += () => _deliveries++;
        _services.Add(service);
        return service;
    }

    /// <summary>
    /// A relative name is placed in the test's folder and a rooted path is used as given; an
    /// existing file is overwritten.
    /// </summary>
    private string Write(string name, string content)
    {
        var path = Path.IsPathRooted(name) ? name : Path.Combine(_dir, name);
        File.WriteAllText(path, content);
        return path;
    }

    // A rewrite within the file system's time resolution must still count as a change.
    private static void Rewrite(string path, string content, int generation)
    {
        File.WriteAllText(path, content);
        // Must follow the write, which would otherwise set the time stamp back to the present.
        File.SetLastWriteTimeUtc(path, new DateTime(2030, 1, 1, 0, 0, generation, DateTimeKind.Utc));
    }

    /// <summary>
    /// Returns 0 on success, which the caller asserts. The mode 0x1B6 is octal 666, read and write
    /// for everyone before the umask is applied.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
