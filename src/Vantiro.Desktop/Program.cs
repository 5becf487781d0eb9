using System.Diagnostics;
using System.Runtime.InteropServices;
using Vantiro.Engine;
using Vantiro.Engine.Raylib;
using Vantiro.Game;

namespace Vantiro.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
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

        if (cl.Validate() is string invalid)
        {
            Console.Error.WriteLine("Vantiro: " + invalid);
            return 2;
        }

        if (cl.BenchRender is int benchFrames)
        {
            var bench = RenderSoak.Run(cl.WindowWidth, cl.WindowHeight, benchFrames);
            Console.WriteLine(StatsJson.Write(new Dictionary<string, object>
            {
                ["frames"] = benchFrames,
                ["framesPerSecond"] = Math.Round(bench.FramesPerSecond, 1),
                ["cpuMsPerFrame"] = Math.Round(bench.CpuMsPerFrame, 3),
                ["firstFrameMs"] = Math.Round(bench.FirstFrameMs, 1),
            }));
            return 0;
        }

        return Run(cl);
    }

    private static int Run(CommandLine cl)
    {
        var dataDir = cl.ResolveDataDir();
        var seed = cl.Seed;
        ReplayHeader? replayHeader = null;
        FileStream? replayFile = null;
        if (cl.Replay is not null)
        {
            try
            {
                replayFile = File.OpenRead(cl.Replay);
                replayHeader = ReplayHeader.Read(replayFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
                replayFile?.Dispose();
                Console.Error.WriteLine("Vantiro: --replay " + cl.Replay + ": " + (e is ReplayFormatException ? "refused: " : string.Empty) + e.Message);
                return 2;
            }

            if (replayHeader.GameVersion != GameVersion.Number)
            {
                replayFile.Dispose();
                Console.Error.WriteLine("Vantiro: --replay " + cl.Replay + ": refused: it was recorded by Vantiro " + replayHeader.GameBuild + "; this is Vantiro " + GameVersion.Text);
                return 2;
            }

            if (replayHeader.GameBuild != GameVersion.Text)
            {
                // Same version, another build: it may still match; if it does not, this says why.
                Console.Error.WriteLine("Vantiro: note: " + cl.Replay + " was recorded by build " + replayHeader.GameBuild + "; this is " + GameVersion.Text + ".");
            }

            dataDir = Recordings.SeedDataFolder(replayHeader);
            seed = replayHeader.Seed;
        }
        else if (cl.Record is not null)
        {
            seed ??= Random.Shared.Next();
        }

        try
        {
            return Run(cl, dataDir, seed, replayHeader, replayFile);
        }
        finally
        {
            replayFile?.Dispose();
            if (replayHeader is not null)
            {
                try
                {
                    Directory.Delete(dataDir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static int Run(CommandLine cl, string dataDir, int? seed, ReplayHeader? replayHeader, FileStream? replayFile)
    {
        var (width, height) = replayHeader is { Headless: false } ? (replayHeader.WindowWidth, replayHeader.WindowHeight) : (cl.WindowWidth, cl.WindowHeight);
        Engine.Debug.ConsoleLevel = cl.Verbose ? LogLevel.Info : LogLevel.Warning;
        IPlatform platform = cl.Headless ? new HeadlessPlatform() : new RaylibPlatform(width, height, restoreWindow: !cl.WindowGiven && replayHeader is null);
        var window = platform as RaylibPlatform;
        ReplayPlayer? player = null;
        ReplayRecorder? recorder = null;
        if (replayHeader is not null && replayFile is not null)
        {
            platform = player = new ReplayPlayer(platform, replayHeader, replayFile);
        }
        else if (cl.Record is not null)
        {
            var header = new ReplayHeader
            {
                GameVersion = GameVersion.Number,
                GameBuild = GameVersion.Text,
                Seed = seed ?? 0,
                Options = cl.Autoplay ? new Dictionary<string, string> { ["autoplay"] = "on" } : new Dictionary<string, string>(),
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
        // Said on stderr even when the log's echo is off.
        if (host.UnwritableDataFolder is string unwritable && (!Engine.Debug.ConsoleEnabled || Engine.Debug.ConsoleLevel > LogLevel.Warning))
        {
            Console.Error.WriteLine("Vantiro: " + unwritable);
        }

        // Xlib ends the process on a lost display before any managed shutdown: save while it still can.
        DisplayFaults.Lost = _ => host.Store.Save(force: true);

        // Ctrl+C and SIGTERM end the loop cleanly, so the store is saved on the way out.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        AppDomain.CurrentDomain.UnhandledException += (_, _) => host.Store.Save();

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

        var timings = cl.Stats ? new FrameTimings() : null;
        host.Observer = timings;

        var frames = 0;
        var halfway = cl.Frames is int n ? n / 2 : int.MaxValue;
        long allocAtHalf = 0;
        var firstFrameMs = 0.0;
        var reloadWatch = new FirstReloadWatch();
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
            reloadWatch.AfterFrame(frameStart);
            if (frames == 1)
            {
                firstFrameMs = StartUp.MillisecondsSinceProcessStart();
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

        GameBoot.AddStats(stats);
        if (cl.Stats)
        {
            Console.WriteLine(StatsJson.Write(stats));
        }

        var store = recorder is not null || player is not null ? Recordings.StoredState(dataDir) : string.Empty;
        recorder?.Finish(Recordings.Outcome(stats, sceneDigest, store));
        var replayed = player is null ? 0 : ReportReplay(player, frames, Recordings.Outcome(stats, sceneDigest, store));

        // A display lost under the game ends the run as a failure, though the store was saved.
        return status != 0 ? status : replayed != 0 ? replayed : DisplayFaults.HasFailed ? 1 : 0;
    }

    // One line on stderr saying whether the replay reproduced the recorded game; 1 when it did not.
    private static int ReportReplay(ReplayPlayer player, int frames, string outcome)
    {
        if (player.HasNextFrame)
        {
            Console.Error.WriteLine($"Vantiro: replay stopped at frame {frames} before the recording's end.");
            return 0;
        }

        if (player.Recorded is not { } recorded)
        {
            var why = player.Damage ?? "the recording was cut short (the game that made it did not close it)";
            var drift = player.FirstDivergence is { } d ? "; " + d : string.Empty;
            Console.Error.WriteLine($"Vantiro: replayed {frames} whole frames; {why}{drift}.");
            return drift.Length == 0 ? 0 : 1;
        }

        var difference = recorded.Frames != frames ? $"frames is {frames}, recorded {recorded.Frames}" : Recordings.Difference(recorded.Outcome, outcome);
        if (difference is not null || player.FirstDivergence is not null)
        {
            var parts = new[] { difference, player.FirstDivergence }.Where(p => p is not null);
            Console.Error.WriteLine("Vantiro: the replay differs from the recorded game: " + string.Join("; ", parts) + ".");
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

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }
}
