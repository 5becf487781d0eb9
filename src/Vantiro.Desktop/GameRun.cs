using System.Diagnostics;
using System.Runtime.InteropServices;
using Vantiro.Engine;
using Vantiro.Engine.Raylib;
using Vantiro.Game;
using Vantiro.Sdk;

namespace Vantiro.Desktop;

/// <summary>
/// One run of the game, step by step: the platform (a window or none) wrapped for a recording or a replay, the
/// engine's host on it, the notes of the start, the game booted, the frame loop, and what the run leaves
/// behind (screenshot, scene dump, figures, the recording's outcome, the replay's verdict).
/// </summary>
internal sealed class GameRun
{
    private readonly CommandLine _cl;
    private readonly string _dataDir;
    private readonly int? _seed;
    private readonly ReplayHeader? _replayHeader;
    private readonly byte[]? _framePart;
    private readonly Uri? _worldServer;
    private IPlatform _platform = null!;
    private RaylibPlatform? _window;
    private ReplayPlayer? _player;
    private ReplayRecorder? _recorder;
    private EngineHost _host = null!;
    private string? _crashReport;
    private FrameTimings? _timings;

    public GameRun(CommandLine cl, string dataDir, int? seed, ReplayHeader? replayHeader, byte[]? framePart, Uri? worldServer)
    {
        _cl = cl;
        _dataDir = dataDir;
        _seed = seed;
        _replayHeader = replayHeader;
        _framePart = framePart;
        _worldServer = worldServer;
    }

    /// <summary>The engine's host, once <see cref="OpenHost"/> has made it.</summary>
    public EngineHost Host => _host;

    /// <summary>Makes the platform, wrapped to replay or to record; an exit code when it cannot.</summary>
    public int? MakePlatform()
    {
        AtomicFile.ExtraSyncDelay = TimeSpan.FromMilliseconds(_cl.FsyncDelayMs);
        CrashReport.Install(_dataDir, () => RaylibPlatform.GlRenderer ?? (_cl.Headless ? "none (headless)" : "none (no window open yet)"));
        var (width, height) = _replayHeader is { Headless: false } ? (_replayHeader.WindowWidth, _replayHeader.WindowHeight) : (_cl.WindowWidth, _cl.WindowHeight);
        Engine.Debug.ConsoleLevel = _cl.Verbose ? LogLevel.Info : LogLevel.Warning;
        _platform = _cl.Headless ? new HeadlessPlatform() : new RaylibPlatform(width, height, restoreWindow: !_cl.WindowGiven && _replayHeader is null);
        _window = _platform as RaylibPlatform;
        if (_replayHeader is not null && _framePart is not null)
        {
            _platform = _player = new ReplayPlayer(_platform, _replayHeader, _framePart);
        }
        else if (_cl.Record is not null)
        {
            var options = new Dictionary<string, string>(StringComparer.Ordinal);
            if (_cl.Autoplay)
            {
                options["autoplay"] = "on";
            }

            if (_worldServer is not null)
            {
                options["world"] = "on";
                if (_cl.PlayerName is string name)
                {
                    options["playerName"] = name;
                }
            }

            var header = new ReplayHeader
            {
                GameVersion = GameVersion.Number,
                GameBuild = GameVersion.Text,
                Seed = _seed ?? 0,
                Options = options,
                Files = Recordings.ReadDataFiles(_dataDir),
            };
            try
            {
                _platform = _recorder = new ReplayRecorder(_platform, _cl.Record, header);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Vantiro: --record " + _cl.Record + ": cannot write it (" + e.Message + ")");
                _platform.Dispose();
                return 2;
            }
        }

        return null;
    }

    /// <summary>Starts the engine on the platform; an exit code when it cannot.</summary>
    public int? OpenHost()
    {
        try
        {
            _host = new EngineHost(_platform, new EngineOptions { DataDirectory = _dataDir, Seed = _seed });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("Vantiro: cannot open the window: " + e.Message + ".");
            return 1;
        }

        catch (DataFolderInUseException)
        {
            Console.Error.WriteLine("Vantiro is already running with the data folder " + CommandLine.OneLine(_dataDir));
            _platform.Dispose();
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder passed its check but went bad since (removed, or its disk gone).
            Console.Error.WriteLine("Vantiro: the data folder '" + CommandLine.OneLine(_dataDir) + "' cannot be used: " + e.Message);
            _platform.Dispose();
            return 2;
        }

        return null;
    }

    /// <summary>The settings the command line changes, and the notes of the start: a moved folder, a crash last time, a folder that takes no files.</summary>
    public void Announce(string? folderNote)
    {
        if (_cl.LeaderboardServer is { } given)
        {
            PlayerPrefs.SetString(WorldPlay.ServerKey, given.AbsoluteUri);
        }
        else if (_cl.WorldServerOff)
        {
            PlayerPrefs.DeleteKey(WorldPlay.ServerKey);
        }

        if (folderNote is not null)
        {
            Engine.Debug.Log(folderNote);
        }

        _crashReport = CrashReport.TakePending(_dataDir);
        if (_crashReport is not null)
        {
            var crashNote = "The game stopped on an error last time; what happened is in " + _crashReport;
            Engine.Debug.LogWarning(crashNote);
            if (!Engine.Debug.ConsoleEnabled || Engine.Debug.ConsoleLevel > LogLevel.Warning)
            {
                Console.Error.WriteLine("Vantiro: " + crashNote);
            }
        }

        // Said on stderr even when the log's echo is off.
        if (_host.UnwritableDataFolder is string unwritable && (!Engine.Debug.ConsoleEnabled || Engine.Debug.ConsoleLevel > LogLevel.Warning))
        {
            Console.Error.WriteLine("Vantiro: " + unwritable);
        }
    }

    /// <summary>What must happen however the process ends: the store saved on a lost display or an unhandled exception.</summary>
    public void GuardTheEnd()
    {
        // Xlib ends the process on a lost display before any managed shutdown: save while it still can.
        DisplayFaults.Lost = _ =>
        {
            _host.FlushSaves(force: true);
            if (_replayHeader is not null)
            {
                Recordings.RemoveReplayFolder(_dataDir);
            }
        };
        AppDomain.CurrentDomain.UnhandledException += (_, _) => _host.FlushSaves();
    }

    /// <summary>Boots the game and loads its first scene; an exit code when the scene cannot be built.</summary>
    public int? Boot()
    {
        if (_window is not null && (_cl.Autoplay || _player is not null))
        {
            _window.PointerDrivenByCode = true;
        }

        if (_window is not null && _player is not null)
        {
            var player = _player;
            _window.OverlayText = () => ReplayBadge(player);
        }

        var role = _player is not null ? ReplayRole.Replaying : _recorder is not null ? ReplayRole.Recording : ReplayRole.None;
        GameBoot.Register(_host, new GameBootOptions
        {
            RemoteConfigFile = _cl.RemoteConfig,
            Autoplay = _cl.Autoplay,
            AutoplaySeed = _cl.Seed ?? 1,
            Replay = role,
            TimeServer = _cl.TimeServer,
            Stats = new StatsSettings { BackEnd = _cl.StatsBackEnd },
            PauseOnFocusLoss = !_cl.Headless,
            AdsFail = _cl.AdsFail,
            World = WorldFor(_replayHeader, _worldServer, _dataDir),
            PlayerName = _replayHeader is not null ? _replayHeader.Options.GetValueOrDefault("playerName") : _cl.PlayerName,
            Seed = _seed ?? 0,
        });
        if (_cl.ShowScreen is not null)
        {
            ScreensShowcase.Install(_host, _cl.ShowScreen);
        }

        try
        {
            _host.LoadFirstScene("Main");
        }
        catch (InvalidOperationException e)
        {
            // A scene that cannot be built is a broken build, not something to play on.
            Console.Error.WriteLine("Vantiro: " + e.Message);
            return 1;
        }

        if (_crashReport is not null)
        {
            // Someone who started the game from the desktop sees neither stderr nor the log.
            GameServices.Toast.Show("Crash report saved: " + Path.GetFileName(_crashReport), ToastLength.Long);
        }

        return null;
    }

    /// <summary>Runs frames until the game quits, the window closes, the frames asked for are done or the replay ends.</summary>
    public Figures Loop()
    {
        _timings = _cl.Stats ? new FrameTimings() : null;
        _host.Observer = _timings;

        var frames = 0;
        var halfway = _cl.Frames is int n ? n / 2 : int.MaxValue;
        long allocAtHalf = 0;
        var firstFrameMs = 0.0;
        var reloadWatch = new FirstReloadWatch();
        // Every frame after the first (which counts from the process start, as firstFrameMs).
        var frameTimes = new FrameTimeHistogram();
        var framesAtHalf = 0;
        while (!Application.IsQuitRequested && !_platform.CloseRequested && (_cl.Frames is null || frames < _cl.Frames) && _player is not { HasNextFrame: false })
        {
            if (_player is { Paused: true } && !_player.IdleFrame())
            {
                continue;
            }

            if (frames == halfway)
            {
                allocAtHalf = GC.GetAllocatedBytesForCurrentThread();
                framesAtHalf = frames;
            }

            var frameStart = Stopwatch.GetTimestamp();
            _host.RunFrame();
            frames++;
            for (var claim = WorldPlay.TakeCut(); claim >= 0 && _recorder is not null; claim = WorldPlay.TakeCut())
            {
                // A game's submission is due: the recording so far, closed here, claiming that game.
                WorldPlay.Service.Submit(_recorder.Snapshot(CutOutcome(_host, frames, claim)), claim);
            }

#if TEST_CRASH
            if (frames == TestCrashFrame)
            {
                throw new InvalidOperationException($"Crash forced by VANTIRO_TEST_CRASH after {frames} frames");
            }
#endif
            reloadWatch.AfterFrame(frameStart);
            if (frames == 1)
            {
                firstFrameMs = StartUp.MillisecondsSinceProcessStart();
            }
            else
            {
                frameTimes.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            }
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocAtHalf;
        var measured = frames - framesAtHalf;
        return new Figures(
            frames,
            measured > 0 && allocAtHalf > 0 ? Math.Round(allocated / (double)measured, 1) : 0.0,
            firstFrameMs,
            reloadWatch.Milliseconds,
            frameTimes);
    }

    /// <summary>Writes what the run leaves behind and shuts the engine down; the process's exit code.</summary>
    public int Finish(Figures figures)
    {
        var wall = _host.WallSeconds;

        var status = 0;
        try
        {
            if (_cl.Screenshot is not null && !_platform.SaveScreenshot(Path.GetFullPath(_cl.Screenshot)))
            {
                Console.Error.WriteLine("Vantiro: no screenshot written (" + (_platform.IsHeadless ? "headless runs draw nothing" : "nothing drawn yet") + ").");
            }

            if (_cl.DumpScene is not null)
            {
                SceneDump.WriteFile(_cl.DumpScene);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A path can pass its check and still refuse the write (a file in /proc).
            Console.Error.WriteLine("Vantiro: could not write the file asked for: " + CommandLine.OneLine(e.Message));
            status = 2;
        }

        // A game still open ends with the run; a replay closes it at the same frame.
        var cutClaim = _player?.Recorded is { } kept ? Recordings.CutClaim(kept.Outcome) : null;
        var endedAtQuit = cutClaim is null && WorldPlay.CloseAtEnd();
        var cutReplayed = cutClaim is int claimed ? CutOutcome(_host, figures.Frames, claimed) : null;
        var report = _cl.VerifyReport is not null ? VerifyReport.Gather(_replayHeader!, figures.Frames, cutClaim) : null;
        var token = PlayerPrefs.GetString(WorldPlay.TokenKey, string.Empty);
        var sceneDigest = _recorder is not null || _player is not null ? SceneDigest.Take().Hex : string.Empty;
        _host.Shutdown();
        var stats = new Dictionary<string, object>
        {
            ["frames"] = figures.Frames,
            ["gameSeconds"] = Math.Round(Time.timeAsDouble, 3),
            ["wallSeconds"] = Math.Round(wall, 3),
            ["framesPerSecond"] = Math.Round(figures.Frames / Math.Max(wall, 1e-9), 1),
            ["exceptions"] = _host.ExceptionCount,
            ["allocatedBytesPerFrame"] = figures.AllocatedBytesPerFrame,
            ["firstFrameMs"] = Math.Round(figures.FirstFrameMs, 1),
            ["firstReloadMs"] = Math.Round(figures.FirstReloadMs, 3),
            ["peakWorkingSetMB"] = Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1),
        };
        if (_timings is not null)
        {
            stats["phaseMicroseconds"] = _timings.MeansByName();
        }

        stats["frameTimes"] = figures.FrameTimes.Summary();

        GameBoot.AddStats(stats);
        if (_cl.Stats)
        {
            Console.WriteLine(StatsJson.Write(stats));
        }

        var store = _recorder is not null || _player is not null ? Recordings.StoredState(_dataDir) : string.Empty;
        _recorder?.Finish(Recordings.Outcome(stats, sceneDigest, store));
        if (_recorder is not null && endedAtQuit && WorldPlay.HasPlayer && _cl.Record is not null)
        {
            // Quitting inside a game: the whole recording is its submission, sent at the next start.
            QueueFinishedRecording(_cl.Record, _dataDir, _worldServer, token);
        }

        string? difference = null;
        var replayed = _player is null ? 0 : ReportReplay(_player, figures.Frames, cutReplayed ?? Recordings.Outcome(stats, sceneDigest, store), out difference);
        if (report is not null && _player is not null)
        {
            var written = VerifyReport.Write(_cl.VerifyReport!, report, _player, difference);
            if (!written)
            {
                status = 2;
            }
        }

        // A display lost under the game ends the run as a failure, though the store was saved.
        return status != 0 ? status : replayed != 0 ? replayed : DisplayFaults.HasFailed ? 1 : 0;
    }

    private static WorldService? WorldFor(ReplayHeader? header, Uri? server, string dataDir)
    {
        if (header is not null)
        {
            return header.Options.GetValueOrDefault("world") == "on" ? WorldService.Replaying() : null;
        }

        return server is null ? null : WorldService.Live(new WorldHttp(new WorldSettings
        {
            Server = server,
            OutboxDirectory = Path.Combine(dataDir, "world", "outbox"),
        }));
    }

    // What a cut of the recording closes with; a replay of the cut makes its own after the same frame.
    private static string CutOutcome(EngineHost host, int frames, int claim)
    {
        var stats = new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["gameSeconds"] = Math.Round(Time.timeAsDouble, 3),
            ["exceptions"] = host.ExceptionCount,
        };
        GameBoot.AddStats(stats);
        return Recordings.CutOutcome(stats, SceneDigest.Take().Hex, WorldPlay.Progress(), claim);
    }

    // Kept first, then tried at once (the run is over: waiting here holds up no frame), so a game that ended
    // by quitting reaches the server while its timing still fits.
    private static void QueueFinishedRecording(string recording, string dataDir, Uri? server, string token)
    {
        try
        {
            var outbox = Path.Combine(dataDir, "world", "outbox");
            new WorldOutbox(outbox).Add(File.ReadAllBytes(recording));
            if (server is not null && token.Length > 0)
            {
                using var http = new WorldHttp(new WorldSettings { Server = server, OutboxDirectory = outbox }, startWorker: false);
                http.SetToken(token);
                http.SendWaitingNow();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Vantiro: the last game could not be kept for the world server: " + CommandLine.OneLine(e.Message));
        }
    }

    // One line on stderr saying whether the replay reproduced the recorded game; 1 when it did not.
    private static int ReportReplay(ReplayPlayer player, int frames, string outcome, out string? difference)
    {
        difference = null;
        if (player.Damage is { } damage)
        {
            var line = Recordings.DamagedLine(player.DamagedAfterFrame, damage);
            difference = line["Vantiro: ".Length..].TrimEnd('.');
            Console.Error.WriteLine(line);
            return 1;
        }

        if (player.HasNextFrame)
        {
            difference = $"the replay stopped at frame {frames} before the recording's end";
            Console.Error.WriteLine($"Vantiro: replay stopped at frame {frames} before the recording's end.");
            return 0;
        }

        if (player.Recorded is not { } recorded)
        {
            var why = "the recording was cut short (the game that made it did not close it)";
            var drift = player.FirstDivergence is { } d ? "; " + d : string.Empty;
            difference = why + drift;
            Console.Error.WriteLine($"Vantiro: replayed {frames} whole frames; {why}{drift}.");
            return drift.Length == 0 ? 0 : 1;
        }

        if (!Recordings.IsOutcome(recorded.Outcome))
        {
            var line = Recordings.DamagedLine(frames, "its closing outcome cannot be read");
            difference = line["Vantiro: ".Length..].TrimEnd('.');
            Console.Error.WriteLine(line);
            return 1;
        }

        difference = recorded.Frames != frames ? $"frames is {frames}, recorded {recorded.Frames}" : Recordings.Difference(recorded.Outcome, outcome);
        if (difference is not null || player.FirstDivergence is not null)
        {
            // The recorded side of a difference is the recording's own text: one clean line of a sane length.
            difference = LogText.Clean(string.Join("; ", new[] { difference, player.FirstDivergence }.Where(p => p is not null)));
            Console.Error.WriteLine("Vantiro: the replay differs from the recorded game: " + difference + ".");
            return 1;
        }

        Console.Error.WriteLine($"Vantiro: the replay matches the recorded game ({frames} frames).");
        return 0;
    }

    private static string ReplayBadge(ReplayPlayer player)
    {
        var progress = player.TotalFrames > 0 ? $"{player.FramesPlayed * 100 / player.TotalFrames}%" : $"frame {player.FramesPlayed}";
        var state = player.Paused ? "paused" : player.Speed == 1 ? string.Empty : FormattableString.Invariant($"{player.Speed:0.##}x");
        return ("REPLAY  " + progress + "  " + state).TrimEnd();
    }

#if TEST_CRASH
    // Development builds only: the tests end a game on an unhandled exception after this many frames.
    private static readonly int TestCrashFrame =
        int.TryParse(Environment.GetEnvironmentVariable("VANTIRO_TEST_CRASH"), System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;

#endif
    /// <summary>A signal to end the process ends the loop instead, so the run finishes as on a quit.</summary>
    public static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }
}

/// <summary>What the frame loop measured.</summary>
internal sealed record Figures(int Frames, double AllocatedBytesPerFrame, double FirstFrameMs, double FirstReloadMs, FrameTimeHistogram FrameTimes);
