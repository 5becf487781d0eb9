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
            var fps = RenderSoak.Run(cl.WindowWidth, cl.WindowHeight, benchFrames);
            Console.WriteLine(StatsJson.Write(new Dictionary<string, object> { ["frames"] = benchFrames, ["framesPerSecond"] = Math.Round(fps, 1) }));
            return 0;
        }

        return Run(cl);
    }

    private static int Run(CommandLine cl)
    {
        IPlatform platform = cl.Headless ? new HeadlessPlatform() : new RaylibPlatform(cl.WindowWidth, cl.WindowHeight);
        var dataDir = cl.ResolveDataDir();
        EngineHost host;
        try
        {
            host = new EngineHost(platform, new EngineOptions { DataDirectory = dataDir, Seed = cl.Seed });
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

        using var owned = host;
        if (host.UnwritableDataFolder is string unwritable && !Vantiro.Engine.Debug.ConsoleEnabled)
        {
            Console.Error.WriteLine("Vantiro: " + unwritable);
        }

        // Xlib ends the process on a lost display before any managed shutdown: save while it still can.
        DisplayFaults.Lost = _ => host.Store.Save();

        // Ctrl+C and SIGTERM end the loop cleanly, so the store is saved on the way out.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        AppDomain.CurrentDomain.UnhandledException += (_, _) => host.Store.Save();

        if (cl.Autoplay && platform is RaylibPlatform window)
        {
            window.PointerDrivenByCode = true;
        }

        GameBoot.Register(host, new GameBootOptions { RemoteConfigFile = cl.RemoteConfig, Autoplay = cl.Autoplay, AutoplaySeed = cl.Seed ?? 1 });
        if (cl.ShowScreen is not null)
        {
            ScreensShowcase.Install(host, cl.ShowScreen);
        }

        host.LoadFirstScene("Main");

        var frames = 0;
        var halfway = cl.Frames is int n ? n / 2 : int.MaxValue;
        long allocAtHalf = 0;
        var framesAtHalf = 0;
        while (!Application.IsQuitRequested && !platform.CloseRequested && (cl.Frames is null || frames < cl.Frames))
        {
            if (frames == halfway)
            {
                allocAtHalf = GC.GetAllocatedBytesForCurrentThread();
                framesAtHalf = frames;
            }

            host.RunFrame();
            frames++;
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

        host.Shutdown();
        if (cl.Stats)
        {
            var stats = new Dictionary<string, object>
            {
                ["frames"] = frames,
                ["gameSeconds"] = Math.Round(Time.timeAsDouble, 3),
                ["wallSeconds"] = Math.Round(wall, 3),
                ["framesPerSecond"] = Math.Round(frames / Math.Max(wall, 1e-9), 1),
                ["exceptions"] = host.ExceptionCount,
                ["allocatedBytesPerFrame"] = measured > 0 && allocAtHalf > 0 ? Math.Round(allocated / (double)measured, 1) : 0.0,
                ["peakWorkingSetMB"] = Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1),
            };
            GameBoot.AddStats(stats);
            Console.WriteLine(StatsJson.Write(stats));
        }

        // A display lost under the game ends the run as a failure, though the store was saved.
        return status != 0 ? status : DisplayFaults.HasFailed ? 1 : 0;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }
}
