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
            Console.Error.WriteLine("Vantiro: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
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

        if (cl.RemoteConfig is not null && !File.Exists(cl.RemoteConfig))
        {
            Console.Error.WriteLine("Vantiro: --remote-config: no such file '" + cl.RemoteConfig + "'");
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
        IPlatform platform = cl.Headless ? new HeadlessPlatform() : new RaylibPlatform(cl.WindowWidth, cl.WindowHeight);
        using var host = new EngineHost(platform, new EngineOptions { DataDirectory = cl.ResolveDataDir(), Seed = cl.Seed });

        // Ctrl+C and SIGTERM end the loop cleanly, so the store is saved on the way out.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        AppDomain.CurrentDomain.UnhandledException += (_, _) => host.Store.Save();

        if (cl.Autoplay && platform is RaylibPlatform window)
        {
            window.PointerDrivenByCode = true;
        }

        GameBoot.Register(host, new GameBootOptions { RemoteConfigFile = cl.RemoteConfig, Autoplay = cl.Autoplay, AutoplaySeed = cl.Seed ?? 1, AdsFail = cl.AdsFail });
        if (cl.ShowScreen is not null)
        {
            ScreensShowcase.Install(host, cl.ShowScreen);
        }

        host.LoadFirstScene("Main");

        var frames = 0;
        var halfway = cl.Frames is int n ? n / 2 : int.MaxValue;
        long allocAtHalf = 0;
        var firstFrameMs = 0.0;
        var reloadWatch = new FirstReloadWatch();
        var framesAtHalf = 0;
        while (!Application.IsQuitRequested && !platform.CloseRequested && (cl.Frames is null || frames < cl.Frames))
        {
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

        if (cl.Screenshot is not null && !platform.SaveScreenshot(Path.GetFullPath(cl.Screenshot)))
        {
            Console.Error.WriteLine("Vantiro: no screenshot written (" + (platform.IsHeadless ? "headless runs draw nothing" : "nothing drawn yet") + ").");
        }

        if (cl.DumpScene is not null)
        {
            SceneDump.WriteFile(cl.DumpScene);
        }

        host.Shutdown();
        if (cl.Stats)
        {
            var stats = new Dictionary<string, object>
            {
                ["frames"] = frames,
                ["gameSeconds"] = Math.Round(Time.time, 3),
                ["wallSeconds"] = Math.Round(wall, 3),
                ["framesPerSecond"] = Math.Round(frames / Math.Max(wall, 1e-9), 1),
                ["exceptions"] = host.ExceptionCount,
                ["allocatedBytesPerFrame"] = measured > 0 && allocAtHalf > 0 ? Math.Round(allocated / (double)measured, 1) : 0.0,
                ["firstFrameMs"] = Math.Round(firstFrameMs, 1),
                ["firstReloadMs"] = Math.Round(reloadWatch.Milliseconds, 3),
                ["peakWorkingSetMB"] = Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1),
            };
            GameBoot.AddStats(stats);
            Console.WriteLine(StatsJson.Write(stats));
        }

        return 0;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }
}
