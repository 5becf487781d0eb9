using System.Diagnostics;
using System.Runtime.InteropServices;
using Vantiro.Engine;
using Vantiro.Engine.Raylib;
using Vantiro.Game;
using Vantiro.Sdk;

namespace Vantiro.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows())
        {
            WindowsConsole.AttachToParent();
        }

        var cl = CommandLine.Parse(args, out var error);
        if (cl is null)
        {
            Console.Error.WriteLine("Vantiro: " + CommandLine.OneLine(error ?? "bad command line") + " (--help lists the options)");
            return 2;
        }

        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (cl.Version)
        {
            Console.WriteLine("Vantiro " + GameVersion.Text);
            return 0;
        }

        if (!cl.Headless && !RaylibPlatform.NativeLibraryAvailable())
        {
            Console.Error.WriteLine("Vantiro: the window library has no native build for " + RuntimeInformation.RuntimeIdentifier + " (run with --headless).");
            return 1;
        }

        if (!cl.Headless && !RaylibPlatform.DisplayAvailable())
        {
            Console.Error.WriteLine("Vantiro: no display to open a window on (set DISPLAY, or run with --headless).");
            return 1;
        }

        string? folderNote = null;
        if (cl.DataDir is null && cl.Replay is null)
        {
            // Earlier builds kept the data in the Linux place on every system: it moves, once, to this system's.
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            (var folder, folderNote) = DataFolders.MoveEarlier(DataFolders.Earlier(xdg, home), cl.ResolveDataDir());
            cl = cl with { DataDir = folder };
            if (folderNote is not null)
            {
                Console.Error.WriteLine("Vantiro: " + folderNote);
            }
        }

        if (cl.Validate() is string invalid)
        {
            Console.Error.WriteLine("Vantiro: " + invalid);
            return 2;
        }

        return Run(cl, folderNote);
    }

    private static int Run(CommandLine cl, string? folderNote)
    {
        var dataDir = cl.ResolveDataDir();
        var seed = cl.Seed;
        ReplayHeader? replayHeader = null;
        byte[]? framePart = null;
        if (cl.Replay is not null)
        {
            if (Recordings.Open(cl.Replay, out replayHeader, out framePart, out var refusal) is int refused)
            {
                Console.Error.WriteLine("Vantiro: " + refusal);
                if (cl.VerifyReport is not null)
                {
                    // Most refusals name the file first; one found damaged while it was read does not.
                    var named = "--replay " + CommandLine.OneLine(cl.Replay) + ": ";
                    VerifyReport.WriteRefused(cl.VerifyReport, refusal.StartsWith(named, StringComparison.Ordinal) ? refusal[named.Length..] : refusal);
                }

                return refused;
            }

            seed = replayHeader!.Seed;
        }

        Uri? worldServer = null;
        if (replayHeader is null)
        {
            worldServer = cl.WorldServerOff ? null : cl.LeaderboardServer ?? Recordings.StoredWorldServer(dataDir);
            if (worldServer is not null && cl.Record is null && cl.ShowScreen is null)
            {
                // Every run is recorded while a server is set: each game's submission is a cut of it.
                var run = Path.Combine(dataDir, "world", "run.rec");
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(run)!);
                    cl = cl with { Record = run };
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("Vantiro: the world boards are off for this run: " + CommandLine.OneLine(e.Message));
                    worldServer = null;
                }
            }
        }

        if (replayHeader is null && cl.Record is not null)
        {
            seed ??= Random.Shared.Next();
        }

        if (replayHeader is null)
        {
            return Run(cl, dataDir, seed, null, null, folderNote, worldServer);
        }

        Recordings.RemoveStaleReplayFolders();
        string? folder = null;
        try
        {
            dataDir = folder = Recordings.SeedDataFolder(replayHeader);
            return Run(cl, dataDir, seed, replayHeader, framePart, folderNote, worldServer);
        }
        catch (Exception) when (Recordings.RemoveReplayFolder(folder))
        {
            // Never taken: the filter removes the folder and declines, because it runs before an unhandled
            // exception ends the process, where a finally block would not run at all.
            throw;
        }
        finally
        {
            Recordings.RemoveReplayFolder(folder);
        }
    }

    private static int Run(CommandLine cl, string dataDir, int? seed, ReplayHeader? replayHeader, byte[]? framePart, string? folderNote, Uri? worldServer)
    {
        AtomicFile.ExtraSyncDelay = TimeSpan.FromMilliseconds(cl.FsyncDelayMs);
        CrashReport.Install(dataDir, () => RaylibPlatform.GlRenderer ?? (cl.Headless ? "none (headless)" : "none (no window open yet)"));
        var (width, height) = replayHeader is { Headless: false } ? (replayHeader.WindowWidth, replayHeader.WindowHeight) : (cl.WindowWidth, cl.WindowHeight);
        Engine.Debug.ConsoleLevel = cl.Verbose ? LogLevel.Info : LogLevel.Warning;
        IPlatform platform = cl.Headless ? new HeadlessPlatform() : new RaylibPlatform(width, height, restoreWindow: !cl.WindowGiven && replayHeader is null);
        var window = platform as RaylibPlatform;
        ReplayPlayer? player = null;
        ReplayRecorder? recorder = null;
        if (replayHeader is not null && framePart is not null)
        {
            platform = player = new ReplayPlayer(platform, replayHeader, framePart);
        }
        else if (cl.Record is not null)
        {
            var options = new Dictionary<string, string>(StringComparer.Ordinal);
            if (cl.Autoplay)
            {
                options["autoplay"] = "on";
            }

            if (worldServer is not null)
            {
                options["world"] = "on";
                if (cl.PlayerName is string name)
                {
                    options["playerName"] = name;
                }
            }

            var header = new ReplayHeader
            {
                GameVersion = GameVersion.Number,
                GameBuild = GameVersion.Text,
                Seed = seed ?? 0,
                Options = options,
                Files = Recordings.ReadDataFiles(dataDir),
            };
            try
            {
                platform = recorder = new ReplayRecorder(platform, cl.Record, header);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Vantiro: --record " + cl.Record + ": cannot write it (" + e.Message + ")");
                platform.Dispose();
                return 2;
            }
        }

        EngineHost host;
        try
        {
            host = new EngineHost(platform, new EngineOptions { DataDirectory = dataDir, Seed = seed });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("Vantiro: cannot open the window: " + e.Message + ".");
            return 1;
        }

        catch (DataFolderInUseException)
        {
            Console.Error.WriteLine("Vantiro is already running with the data folder " + CommandLine.OneLine(dataDir));
            platform.Dispose();
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder passed its check but went bad since (removed, or its disk gone).
            Console.Error.WriteLine("Vantiro: the data folder '" + CommandLine.OneLine(dataDir) + "' cannot be used: " + e.Message);
            platform.Dispose();
            return 2;
        }

        using var hostScope = host;
        if (cl.LeaderboardServer is { } given)
        {
            PlayerPrefs.SetString(WorldPlay.ServerKey, given.AbsoluteUri);
        }
        else if (cl.WorldServerOff)
        {
            PlayerPrefs.DeleteKey(WorldPlay.ServerKey);
        }

        if (folderNote is not null)
        {
            Engine.Debug.Log(folderNote);
        }

        var crashReport = CrashReport.TakePending(dataDir);
        if (crashReport is not null)
        {
            var crashNote = "The game stopped on an error last time; what happened is in " + crashReport;
            Engine.Debug.LogWarning(crashNote);
            if (!Engine.Debug.ConsoleEnabled || Engine.Debug.ConsoleLevel > LogLevel.Warning)
            {
                Console.Error.WriteLine("Vantiro: " + crashNote);
            }
        }

        // Said on stderr even when the log's echo is off.
        if (host.UnwritableDataFolder is string unwritable && (!Engine.Debug.ConsoleEnabled || Engine.Debug.ConsoleLevel > LogLevel.Warning))
        {
            Console.Error.WriteLine("Vantiro: " + unwritable);
        }

        // Xlib ends the process on a lost display before any managed shutdown: save while it still can.
        DisplayFaults.Lost = _ =>
        {
            host.FlushSaves(force: true);
            if (replayHeader is not null)
            {
                Recordings.RemoveReplayFolder(dataDir);
            }
        };

        // Ctrl+C and SIGTERM end the loop cleanly, so the store is saved on the way out.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        AppDomain.CurrentDomain.UnhandledException += (_, _) => host.FlushSaves();

        if (window is not null && (cl.Autoplay || player is not null))
        {
            window.PointerDrivenByCode = true;
        }

        if (window is not null && player is not null)
        {
            window.OverlayText = () => ReplayBadge(player);
        }

        var role = player is not null ? ReplayRole.Replaying : recorder is not null ? ReplayRole.Recording : ReplayRole.None;
        GameBoot.Register(host, new GameBootOptions
        {
            RemoteConfigFile = cl.RemoteConfig,
            Autoplay = cl.Autoplay,
            AutoplaySeed = cl.Seed ?? 1,
            Replay = role,
            TimeServer = cl.TimeServer,
            Stats = new StatsSettings { BackEnd = cl.StatsBackEnd },
            PauseOnFocusLoss = !cl.Headless,
            AdsFail = cl.AdsFail,
            World = WorldFor(replayHeader, worldServer, dataDir),
            PlayerName = replayHeader is not null ? replayHeader.Options.GetValueOrDefault("playerName") : cl.PlayerName,
            Seed = seed ?? 0,
        });
        if (cl.ShowScreen is not null)
        {
            ScreensShowcase.Install(host, cl.ShowScreen);
        }

        try
        {
            host.LoadFirstScene("Main");
        }
        catch (InvalidOperationException e)
        {
            // A scene that cannot be built is a broken build, not something to play on.
            Console.Error.WriteLine("Vantiro: " + e.Message);
            return 1;
        }

        if (crashReport is not null)
        {
            // Someone who started the game from the desktop sees neither stderr nor the log.
            GameServices.Toast.Show("Crash report saved: " + Path.GetFileName(crashReport), ToastLength.Long);
        }

        var timings = cl.Stats ? new FrameTimings() : null;
        host.Observer = timings;

        var frames = 0;
        var halfway = cl.Frames is int n ? n / 2 : int.MaxValue;
        long allocAtHalf = 0;
        var firstFrameMs = 0.0;
        var reloadWatch = new FirstReloadWatch();
        // Every frame after the first (which counts from the process start, as firstFrameMs).
        var frameTimes = new FrameTimeHistogram();
        var framesAtHalf = 0;
        while (!Application.IsQuitRequested && !platform.CloseRequested && (cl.Frames is null || frames < cl.Frames) && player is not { HasNextFrame: false })
        {
            if (player is { Paused: true } && !player.IdleFrame())
            {
                continue;
            }

            if (frames == halfway)
            {
                allocAtHalf = GC.GetAllocatedBytesForCurrentThread();
                framesAtHalf = frames;
            }

            var frameStart = Stopwatch.GetTimestamp();
            host.RunFrame();
            frames++;
            for (var claim = WorldPlay.TakeCut(); claim >= 0 && recorder is not null; claim = WorldPlay.TakeCut())
            {
                // A game's submission is due: the recording so far, closed here, claiming that game.
                WorldPlay.Service.Submit(recorder.Snapshot(CutOutcome(host, frames, claim)), claim);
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
        var wall = host.WallSeconds;

        var status = 0;
        try
        {
            if (cl.Screenshot is not null && !platform.SaveScreenshot(Path.GetFullPath(cl.Screenshot)))
            {
                Console.Error.WriteLine("Vantiro: no screenshot written (" + (platform.IsHeadless ? "headless runs draw nothing" : "nothing drawn yet") + ").");
            }

            if (cl.DumpScene is not null)
            {
                SceneDump.WriteFile(cl.DumpScene);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A path can pass its check and still refuse the write (a file in /proc).
            Console.Error.WriteLine("Vantiro: could not write the file asked for: " + CommandLine.OneLine(e.Message));
            status = 2;
        }

        // A game still open ends with the run; a replay closes it at the same frame.
        var cutClaim = player?.Recorded is { } kept ? Recordings.CutClaim(kept.Outcome) : null;
        var endedAtQuit = cutClaim is null && WorldPlay.CloseAtEnd();
        var cutReplayed = cutClaim is int claimed ? CutOutcome(host, frames, claimed) : null;
        var report = cl.VerifyReport is not null ? VerifyReport.Gather(replayHeader!, frames, cutClaim) : null;
        var token = PlayerPrefs.GetString(WorldPlay.TokenKey, string.Empty);
        var sceneDigest = recorder is not null || player is not null ? SceneDigest.Take().Hex : string.Empty;
        host.Shutdown();
        var stats = new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["gameSeconds"] = Math.Round(Time.timeAsDouble, 3),
            ["wallSeconds"] = Math.Round(wall, 3),
            ["framesPerSecond"] = Math.Round(frames / Math.Max(wall, 1e-9), 1),
            ["exceptions"] = host.ExceptionCount,
            ["allocatedBytesPerFrame"] = measured > 0 && allocAtHalf > 0 ? Math.Round(allocated / (double)measured, 1) : 0.0,
            ["firstFrameMs"] = Math.Round(firstFrameMs, 1),
            ["firstReloadMs"] = Math.Round(reloadWatch.Milliseconds, 3),
            ["peakWorkingSetMB"] = Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1),
        };
        if (timings is not null)
        {
            stats["phaseMicroseconds"] = timings.MeansByName();
        }

        stats["frameTimes"] = frameTimes.Summary();

        GameBoot.AddStats(stats);
        if (cl.Stats)
        {
            Console.WriteLine(StatsJson.Write(stats));
        }

        var store = recorder is not null || player is not null ? Recordings.StoredState(dataDir) : string.Empty;
        recorder?.Finish(Recordings.Outcome(stats, sceneDigest, store));
        if (recorder is not null && endedAtQuit && WorldPlay.HasPlayer && cl.Record is not null)
        {
            // Quitting inside a game: the whole recording is its submission, sent at the next start.
            QueueFinishedRecording(cl.Record, dataDir, worldServer, token);
        }

        string? difference = null;
        var replayed = player is null ? 0 : ReportReplay(player, frames, cutReplayed ?? Recordings.Outcome(stats, sceneDigest, store), out difference);
        if (report is not null && player is not null)
        {
            var written = VerifyReport.Write(cl.VerifyReport!, report, player, difference);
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
    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }
}
