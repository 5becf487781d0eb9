/*
 * Starts the game as a child process on prepared bad input and judges it by its exit code, its
 * stderr and the JSON that --stats prints on stdout. Tests that need just the end result call Run,
 * which launches the game and waits for it. Tests that act while the game plays hold a Running
 * from Launch, poll it with WaitFor and finish with Stop. Running gathers both output streams in
 * the background, each in a builder guarded by its own lock. Files live below _dir, which is new
 * for each test case because xUnit creates a new instance per case.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Vantiro.Desktop.Tests;

/// <summary>
/// The executable against what a hostile user can hand it: bad paths and option mixes, odd files in the data
/// folder, undecodable remote configurations (also swapped in while it runs), a second process on the same
/// folder, a disk that fills. Each case asserts the sound outcome: no crash, the right exit code, one clear
/// line, the good values kept and the original set aside.
/// </summary>
public sealed partial class ReliabilityTests : IDisposable
{
    /// <summary>
    /// Applies to each wait on its own: a test that polls twice and then stops the game can take
    /// three times as long before it fails.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);
    /// <summary>
    /// Taken from the store itself, so the check that this message is absent cannot pass merely
    /// because the wording changed.
    /// </summary>
    private static readonly string SaveFailed = Engine.SettingsStore.SaveFailedPrefix;

    private readonly string _dir = Directory.CreateTempSubdirectory("vantiro-hostile-").FullName;

    public void Dispose()
    {
        // An I/O error while deleting leaves a folder behind but does not turn a passed test into
        // a failed one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Each gives exactly one line on stderr and exit 2; {dir} is a fresh folder, {file} a file in it.
    public static TheoryData<string, string> BadCommandLines => new()
    {
        { "--data-dir {file}", "is a file, not a folder" },
        { "--data-dir {file}/sub", "which is a file" },
        { "--data-dir /proc/vantiro-test", "cannot be made" },
        { "--data-dir /proc/self/vantiro", "cannot be made" },
        { "--data-dir {dir}/" + new string('n', 300), "longer than 255 bytes" },
        { "--data-dir", "needs a path" },
        { "--dump-scene /tmp", "is a folder" },
        { "--dump-scene {dir}/", "names a folder" },
        { "--dump-scene /proc/vantiro.json", "cannot be written" },
        { "--dump-scene /proc/self/status", "cannot be written" },
        { "--dump-scene {file}/scene.json", "which is a file" },
        { "--screenshot /proc/self/x.png", "cannot be written" },
        { "--record /proc/x.rec", "cannot be written" },
        { "--remote-config {dir}", "is a folder" },
        { "--remote-config {dir}/missing.json", "no such file" },
        { "--replay {dir}/missing.rec", "no such file" },
        { "--frames -1", "positive integer" },
        { "--window 5x5", "--window" },
        { "--no-such-option", "unknown option" },
        { "--leaderboard-server ftp://127.0.0.1/", "needs an http:// or https:// address" },
        { "--leaderboard-server http://user:pw@127.0.0.1/", "plain address" },
        { "--leaderboard-server", "needs a URL" },
        { "--player-name 12345678901234567", "1 to 16 printable characters" },
        { "--verify-report {dir}/out.json", "--verify-report needs --replay" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void CommandLine_BadPathOrOption_GivesOneLineAndExit2(string args, string expected) => AssertOneLineAndExit2(args, expected);

    // A named pipe, {fifo}, needs Linux; the same rule as the rows above.
    [LinuxFact]
    public void CommandLine_RemoteConfigurationIsAPipe_GivesOneLineAndExit2()
    {
        // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no octal
        // literals.
        Assert.Equal(0, MakeFifo(Path.Combine(_dir, "pipe"), 0x1B6));
        AssertOneLineAndExit2("--remote-config {fifo}", "not a regular file");
    }

    /// <summary>
    /// Puts the case's words at the end of an otherwise valid command line and expects a refusal
    /// before anything is printed on stdout. GameProcess.Arguments still adds --time-server behind
    /// them, so a case such as a bare "--data-dir" is followed by another option, not by the end of
    /// the line.
    /// </summary>
    private void AssertOneLineAndExit2(string args, string expected)
    {
        // Made for each case, as several rows point at it or below it; its content is compared at
        // the end to show that a refused option did not write to it.
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "x");
        var fifo = Path.Combine(_dir, "pipe");
        // The placeholders are filled in before the split at spaces, so neither _dir nor an
        // argument in a row may contain a space.
        var words = args.Replace("{dir}", _dir, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal)
            .Replace("{fifo}", fifo, StringComparison.Ordinal).Split(' ');
        // A replay brings its own data folder.
        var data = args.StartsWith("--data-dir", StringComparison.Ordinal) || args.StartsWith("--replay", StringComparison.Ordinal)
            ? [] : new[] { "--data-dir", Path.Combine(_dir, "data") };

        // The case comes after the defaults: "--frames -1" runs as --headless --frames 30
        // --data-dir <data> --frames -1, so the bad value is the later one.
        var run = Run(["--headless", "--frames", "30", .. data, .. words]);

        Assert.Equal(2, run.ExitCode);
        // The whole of stderr is counted, not just the lines that begin with the game's name, so a
        // stray log line fails the case too.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Vantiro: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Empty(run.Stdout);
        Assert.Equal("x", File.ReadAllText(file));
    }

    // What the data folder holds at start, and what the run must show: the level and time scale it plays
    // with, and whether the original was set aside.
    public static TheoryData<string, int, double, bool> DataFolders => new()
    {
        { "bad values among good", 7, 1.0, true },
        { "float beyond range", 1, 1.0, true },
        { "NaN time scale", 1, 1.0, true },
        { "huge time scale", 1, 1.0, false },
        { "negative level", 1, 1.0, false },
        { "truncated", 4, 1.0, true },
        { "folder as prefs.json", 1, 1.0, true },
        { "oversize prefs.json", 1, 1.0, true },
        { "link at the temporary name", 3, 1.0, false },
        { "undecodable remote-config.json", 1, 1.0, false },
    };

    // The same, with a named pipe or a link to a device where a file goes.
    public static TheoryData<string, int, double, bool> LinuxDataFolders => new()
    {
        { "pipe as prefs.json", 1, 1.0, true },
        { "link to /dev/zero as prefs.json", 1, 1.0, true },
        { "pipe as remote-config.json", 1, 1.0, false },
    };

    [Theory]
    [MemberData(nameof(DataFolders))]
    public void Start_AnyDataFolder_KeepsWhatReadsWell(string name, int level, double timeScale, bool setAside) =>
        AssertStartKeepsWhatReadsWell(name, level, timeScale, setAside);

    [LinuxTheory]
    [MemberData(nameof(LinuxDataFolders))]
    public void Start_PipeOrDeviceLinkInTheDataFolder_KeepsWhatReadsWell(string name, int level, double timeScale, bool setAside) =>
        AssertStartKeepsWhatReadsWell(name, level, timeScale, setAside);

    /// <summary>
    /// Arranges one odd data folder, plays 240 frames on it and compares the statistics, then
    /// starts again on the same folder to see that the saved state reads back. The expected level
    /// is the one in the file where that can be read, otherwise 1.
    /// </summary>
    private void AssertStartKeepsWhatReadsWell(string name, int level, double timeScale, bool setAside)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        // Lies outside the data folder as the target of the planted link, so a save that follows
        // the link would change this text.
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        Arrange(name, data, prefs, victim);

        // 240 frames are expected to make 2 seconds of game time at scale 1, or 1/120 second a
        // frame. The check below then accepts 1.96 to 2.01 seconds.
        var run = Run(["--headless", "--frames", "240", "--stats", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, name + ": " + run.Stderr);
        // Parses stdout as a single JSON document, so the game may print nothing there besides the
        // statistics.
        var stats = JsonDocument.Parse(run.Stdout).RootElement;
        Assert.Equal(0, stats.GetProperty("exceptions").GetInt32());
        Assert.Equal(level, stats.GetProperty("level").GetInt32());
        Assert.Equal(timeScale, stats.GetProperty("timeScale").GetDouble(), 2);
        // The scale applies from the first scene's start, inside the first frame.
        Assert.InRange(stats.GetProperty("gameSeconds").GetDouble(), 2.0 * timeScale * 0.98, (2.0 * timeScale) + 0.01);
        // Catches a start that reads an endless or oversize file into memory before giving up on
        // it.
        Assert.InRange(stats.GetProperty("peakWorkingSetMB").GetDouble(), 1, 500);
        // Exactly one entry counts as set aside; GetFileSystemEntries is used because the original
        // may be a folder, a pipe or a link and not a regular file.
        Assert.Equal(setAside, Directory.GetFileSystemEntries(data, "prefs.json.corrupt-*").Length == 1);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // Lines of a .NET stack trace begin this way, so a caught exception that was logged in
        // full fails here as well.
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);

        // Saves went on to a fresh regular file that the next start reads without complaint.
        Assert.True(File.Exists(prefs), name);
        // Ten frames are enough, since this start just has to load the file and report the level.
        var again = Run(["--headless", "--frames", "10", "--stats", "--data-dir", data]);
        Assert.Equal(0, again.ExitCode);
        Assert.DoesNotContain("Settings", again.Stderr, StringComparison.Ordinal);
        Assert.Equal(level, JsonDocument.Parse(again.Stdout).RootElement.GetProperty("level").GetInt32());
    }

    // The recording reads the data files for its header before the store does.
    [LinuxFact]
    public void RecordedStart_PipeNamedPrefsJson_DoesNotBlock()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Opening a pipe for reading waits until somebody opens it for writing, and nobody does
        // here. A reader that opens it plainly would hang until Limit ends the test.
        Assert.Equal(0, MakeFifo(Path.Combine(data, "prefs.json"), 0x1B6));

        var run = Run(["--headless", "--frames", "120", "--data-dir", data, "--record", Path.Combine(_dir, "run.rec")]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Single(Directory.GetFileSystemEntries(data, "prefs.json.corrupt-*"));
        Assert.True(new FileInfo(Path.Combine(_dir, "run.rec")).Length > 0);
    }

    // Each once crashed the game (exit 134) or, stored, froze the next start.
    public static TheoryData<string, string> RemoteFiles => new()
    {
        { "lone surrogate", """{"rc_ts": "\ud800"}""" },
        { "invalid UTF-8", "{\"rc_ts\": \"1\u00ff\"}" },
        { "negative time scale", """{"rc_ts": "-1"}""" },
        { "exponent", """{"rc_ts": "1e10"}""" },
        { "huge time scale", """{"rc_ts": "10000000000"}""" },
    };

    [Theory]
    [MemberData(nameof(RemoteFiles))]
    public void RemoteConfiguration_AnyContent_NeverCrashesOrFreezesNowOrAtTheNextStart(string name, string content)
    {
        var data = Path.Combine(_dir, "data");
        var file = Path.Combine(_dir, "remote.json");
        // Byte for character: the escapes stay ASCII text, and U+00FF becomes the byte 0xFF, which no UTF-8 text holds.
        File.WriteAllBytes(file, Encoding.Latin1.GetBytes(content));

        // The first run reads the file and may store its values; the second gets no file and has
        // to live with whatever the first one left in the data folder.
        var first = Run(["--headless", "--frames", "240", "--stats", "--data-dir", data, "--remote-config", file]);
        var second = Run(["--headless", "--frames", "240", "--stats", "--data-dir", data]);

        foreach (var run in new[] { first, second })
        {
            Assert.True(run.ExitCode == 0, name + ": " + run.Stderr);
            var stats = JsonDocument.Parse(run.Stdout).RootElement;
            Assert.Equal(0, stats.GetProperty("exceptions").GetInt32());
            // A scale of zero, a negative one or NaN falls outside the range, while a large one
            // that was clamped may pass.
            Assert.InRange(stats.GetProperty("timeScale").GetDouble(), 0.999, 38.41);
            // Guards against a run that still finishes its frames but takes far too long over
            // them.
            Assert.InRange(stats.GetProperty("wallSeconds").GetDouble(), 0, 20);
        }

        // Refused at once, or (the huge scale) clamped when the next start applies it.
        Assert.Contains("[warning]", first.Stderr + second.Stderr, StringComparison.Ordinal);
    }

    [LinuxFact]
    public void RemoteConfiguration_UndecodableFileSwappedInWhilePlaying_IsRefusedAndPlayGoesOn()
    {
        var data = Path.Combine(_dir, "data");
        var file = Path.Combine(_dir, "remote.json");
        File.WriteAllText(file, """{"rc_rs": "1.5"}""");
        using var game = Launch("--headless", "--autoplay", "--stats", "--data-dir", data, "--remote-config", file);
        // The settings file shows that the game is past its start, so the writes below change the
        // configuration during play and not before it is first read.
        game.WaitFor(() => File.Exists(Path.Combine(data, "prefs.json")));

        File.WriteAllText(file, """{"rc_ts": "\ud800"}""");
        // Waits for the first refusal before writing again; otherwise the second content could
        // replace the first before the game has looked at it.
        game.WaitFor(() => game.Stderr.Contains("\\ud800", StringComparison.Ordinal) || game.Stderr.Contains("ignored", StringComparison.Ordinal));
        File.WriteAllBytes(file, Encoding.Latin1.GetBytes("{\"rc_\u00ff\": \"2\"}"));
        // Moves the write time ahead so that it surely differs from that of the previous write,
        // even if both came close together.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        game.WaitFor(() => CountOf(game.Stderr, "ignored") >= 2);
        var run = game.Stop();

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(0, JsonDocument.Parse(run.Stdout).RootElement.GetProperty("exceptions").GetInt32());
        // Checked again after the end: the wait above accepts two or more, but a file that stays
        // bad must not be reported again at each look.
        Assert.Equal(2, CountOf(run.Stderr, "ignored"));
    }

    // /proc/self takes no new files, for root too (a read-only folder does not stop root).
    [LinuxFact]
    public void DataFolder_CannotBeWritten_IsReportedOnceAndPlayGoesOn()
    {
        // /proc/self exists already, so it is not refused at the start like the /proc/self/vantiro
        // row above, which would have to be created. The trouble begins with the first file
        // written into it.
        var run = Run(["--headless", "--autoplay", "--frames", "6000", "--stats", "--data-dir", "/proc/self"]);

        Assert.Equal(0, run.ExitCode);
        // The failure is told once for the folder, and the next check makes sure that later saves
        // do not each add a line of their own.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.DoesNotContain(SaveFailed, run.Stderr, StringComparison.Ordinal);
        Assert.True(JsonDocument.Parse(run.Stdout).RootElement.GetProperty("gamesPlayed").GetInt32() >= 1);
    }

    [LinuxFact]
    public void DataFolder_SecondProcessOnIt_IsTurnedAwayAndOthersRun()
    {
        var data = Path.Combine(_dir, "data");
        using var first = Launch("--headless", "--autoplay", "--stats", "--data-dir", data);
        // The second process may start only when the first surely holds the folder, and a settings
        // file in it is the sign of that.
        first.WaitFor(() => File.Exists(Path.Combine(data, "prefs.json")));

        var second = Run(["--headless", "--frames", "30", "--data-dir", data]);
        // Runs while the first game is still playing, which shows that the lock belongs to the
        // folder and not to the machine or the user.
        var elsewhere = Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(_dir, "other")]);
        var run = first.Stop();

        Assert.Equal(1, second.ExitCode);
        // This message lacks the "Vantiro: " prefix of the other refusals and its exit code is 1,
        // not 2, so AssertOneLineAndExit2 would not fit here.
        Assert.Equal("Vantiro is already running with the data folder " + data, second.Stderr.Trim());
        Assert.Equal(0, elsewhere.ExitCode);
        Assert.Equal(0, run.ExitCode);
        Assert.True(JsonDocument.Parse(run.Stdout).RootElement.GetProperty("gamesPlayed").GetInt32() >= 1);
    }

    // A file-size limit stands in for a full disk: writes past it fail part way, as on a full disk.
    [LinuxFact]
    public void AnalyticsLines_DiskFills_AreWholeOrAbsent()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var events = Path.Combine(data, "analytics.jsonl");
        // Keep this a multiple of 1024, because bash counts ulimit -f in blocks of 1024 bytes; the
        // script below gets 16.
        const int LimitBytes = 16 * 1024;
        var line = """{"status":"Start","progression":"Level1","time":"2026-01-01T00:00:00.000Z"}""" + "\n";
        var filler = new StringBuilder();
        // Fills the file with whole lines until too little room is left for another. A line has 76
        // bytes, so 215 of them make 16340 and leave 44 below the limit: the next line of this
        // length can be written in part but not in full.
        while (filler.Length + line.Length < LimitBytes - 40)
        {
            filler.Append(line);
        }

        File.WriteAllText(events, filler.ToString());

        // The runtime's double-mapped code memory needs a file beyond such a limit: map it once instead.
        var run = RunShell($"trap '' XFSZ; ulimit -f {LimitBytes / 1024}; DOTNET_EnableWriteXorExecute=0 exec \"$0\" \"$@\"", ["--headless", "--autoplay", "--frames", "20000", "--stats", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var text = File.ReadAllText(events);
        // The text is ASCII, so its length in characters equals its bytes. Below the filler's
        // length, earlier events would have been lost.
        Assert.InRange(text.Length, filler.Length, LimitBytes);
        // A line cut off by the limit would leave the file without its closing newline.
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        foreach (var l in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(l).RootElement.ValueKind);
        }

        Assert.Contains("Analytics: cannot write", run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plants the file or entry that a case name stands for. Names without a case of their own are
    /// read by their words in the default branch, so a misspelt name does not fail here but gets
    /// the oversize file.
    /// </summary>
    private static void Arrange(string name, string data, string prefs, string victim)
    {
        switch (name)
        {
            case "bad values among good":
                // The level is sound, while the gem count holds text where a number belongs and
                // the third entry a number where text belongs.
                File.WriteAllText(prefs, """{"CurrentLevel": {"int": 7}, "GemCount": {"int": "lots"}, "rc_rs": {"text": 2}}""");
                break;
            case "float beyond range":
                // Valid JSON, but above the largest float, about 3.4e38.
                File.WriteAllText(prefs, """{"rc_ts": {"float": 1e39}}""");
                break;
            case "NaN time scale":
                File.WriteAllText(prefs, """{"rc_ts": {"float": "NaN"}}""");
                break;
            case "huge time scale":
                // Unlike 1e39 this fits a float, so the file reads well and is not set aside; the
                // game still has to play at scale 1.
                File.WriteAllText(prefs, """{"rc_ts": {"float": 1e10}}""");
                break;
            case "negative level":
                File.WriteAllText(prefs, """{"CurrentLevel": {"int": -5}}""");
                break;
            case "truncated":
                // Ends inside the second entry, so the level before the cut can still be
                // recovered.
                File.WriteAllText(prefs, """{"CurrentLevel": {"int": 4}, "GemCount": {"in""");
                break;
            case "link at the temporary name":
                File.WriteAllText(prefs, """{"CurrentLevel": {"int": 3}}""");
                // A save that writes its temporary file through this link would overwrite the
                // victim.
                File.CreateSymbolicLink(prefs + ".tmp", victim);
                break;
            case "undecodable remote-config.json":
                // The escape is plain ASCII in the file; half of a surrogate pair appears only
                // when the JSON text is decoded.
                File.WriteAllText(Path.Combine(data, "remote-config.json"), """{"rc_ts": "\udc00"}""");
                break;
            default:
                // The end of the name picks the file and its first word the kind: "pipe as
                // remote-config.json" makes a pipe at remote-config.json and leaves prefs.json
                // absent.
                var target = name.EndsWith("remote-config.json", StringComparison.Ordinal) ? Path.Combine(data, "remote-config.json") : prefs;
                switch (name.Split(' ')[0])
                {
                    case "pipe":
                        Assert.Equal(0, MakeFifo(target, 0x1B6));
                        break;
                    case "link":
                        // Reading this device never reaches an end, so the reader needs a bound of
                        // its own.
                        File.CreateSymbolicLink(target, "/dev/zero");
                        break;
                    case "folder":
                        // The inner folder keeps it from being empty, so a plain, non-recursive
                        // delete could not clear it out of the way.
                        Directory.CreateDirectory(Path.Combine(target, "inside"));
                        break;
                    default:
                        // Valid JSON of a little over 1 MiB, so its size and not its syntax is
                        // what has to be refused.
                        File.WriteAllText(target, "{\"pad\": {\"text\": \"" + new string('p', 1 << 20) + "\"}}");
                        break;
                }

                break;
        }
    }

    /// <summary>
    /// Counts matches that do not overlap, going on behind each one: "aa" is found once in "aaa".
    /// The part must not be empty, or the search would stay at the same place for ever.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    private static GameProcess.Result Run(string[] args)
    {
        using var game = Launch(args);
        return game.Wait(Limit);
    }

    /// <summary>
    /// The word after the script becomes $0 and the rest $@, so exec "$0" "$@" in the script runs
    /// dotnet with the game and its arguments. Because exec keeps the process id, the waiting and
    /// killing in Running reach the game and not a shell around it.
    /// </summary>
    private static GameProcess.Result RunShell(string script, string[] args)
    {
        using var game = new Running(Start("bash", ["-c", script, "dotnet", GameProcess.Executable, .. GameProcess.Arguments(args)]));
        return game.Wait(Limit);
    }

    private static Running Launch(params string[] args) => new(Start("dotnet", [GameProcess.Executable, .. GameProcess.Arguments(args)]));

    /// <summary>
    /// Both streams are redirected, so the caller has to read them or the child blocks once a pipe
    /// is full; wrapping the process in Running does that.
    /// </summary>
    private static Process Start(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, which is why callers compare the result with 0.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    /// <summary>A game process whose output is collected as it comes.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _out = new();
        private readonly StringBuilder _err = new();

        /// <summary>
        /// The handlers are attached before reading begins, so no early line is missed. They run on
        /// other threads than the test.
        /// </summary>
        public Running(Process process)
        {
            _process = process;
            _process.OutputDataReceived += (_, e) => Append(_out, e.Data);
            _process.ErrorDataReceived += (_, e) => Append(_err, e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>
        /// Can be read while the game is still writing; it gives a copy of what has arrived so far.
        /// </summary>
        public string Stderr
        {
            get
            {
                lock (_err)
                {
                    return _err.ToString();
                }
            }
        }

        /// <summary>
        /// Polls every 50 ms and tests the condition before the process, so a game that met it and
        /// then ended still passes. An early end or the deadline fails the test with the stderr so
        /// far.
        /// </summary>
        public void WaitFor(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow + Limit;
            while (!condition())
            {
                Assert.False(_process.HasExited, "the game ended early: " + Stderr);
                Assert.True(DateTime.UtcNow < deadline, "timed out; stderr: " + Stderr);
                Thread.Sleep(50);
            }
        }

        /// <summary>Ends the game as the system does at log-out (SIGTERM), which it must take as a clean quit.</summary>
        public GameProcess.Result Stop()
        {
            // The result is ignored because a signal that did not arrive shows up as a timeout in
            // Wait.
            _ = Kill(_process.Id, 15);
            return Wait(Limit);
        }

        public GameProcess.Result Wait(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit))
            {
                _process.Kill(entireProcessTree: true);
                // Throws, so the exit code below is read only from a game that ended by itself or
                // by Stop.
                Assert.Fail("the game did not end within " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s; stderr: " + Stderr);
            }

            // The wait with a limit can return while output events are still pending; this one
            // returns after both streams have been read to their end.
            _process.WaitForExit();
            // Reading Stderr takes the second lock inside this one. That cannot deadlock, as
            // Append holds a single lock at a time.
            lock (_out)
            {
                return new GameProcess.Result(_process.ExitCode, _out.ToString(), Stderr);
            }
        }

        public void Dispose()
        {
            // Still running here means that the test left early, for example through a failed
            // assertion; the game must not outlive it and hold the folder.
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.Dispose();
        }

        private static void Append(StringBuilder to, string? line)
        {
            // A null line marks the end of the stream. Other lines arrive without their line
            // break, so one is put back.
            if (line is null)
            {
                return;
            }

            lock (to)
            {
                to.Append(line).Append('\n');
            }
        }

        /// <summary>
        /// Called directly because Process.Kill sends SIGKILL on Unix, which gives the game no
        /// chance to save and quit.
        /// </summary>
        [DllImport("libc", EntryPoint = "kill")]
        private static extern int Kill(int pid, int signal);
    }
}
