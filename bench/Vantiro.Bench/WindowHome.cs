/*
 * Boots the game without the autopilot, warms it up, then runs blocks of frames with the canvases
 * switched on and off in turn. CPU time and frame counts gather separately for the two states, and
 * their averages and difference are printed as one JSON line. The exit code is 1 when there is no
 * display and 0 after a measurement.
 */
using System.Diagnostics;
using System.Text.Json;
using Vantiro.Engine;
using Vantiro.Engine.Raylib;
using Vantiro.Game;
using Debug = Vantiro.Engine.Debug;

namespace Vantiro.Bench;

/// <summary>
/// The home screen in the window, uncapped: process CPU time per frame with the UI drawn and with every canvas
/// switched off, in alternating blocks so both halves see the same machine load. The difference is the UI's cost.
/// </summary>
/// <remarks>Needs a display: <c>bash scripts/kit.sh with-display dotnet run -c Release --project bench/Vantiro.Bench -- --window-home [frames]</c>.</remarks>
internal static class WindowHome
{
    private const int WarmFrames = 120;
    private const int Block = 100;

    public static int Run(int frames, int width = 540, int height = 810)
    {
        if (!RaylibPlatform.DisplayAvailable())
        {
            Console.Error.WriteLine("--window-home needs a display (run it under bash scripts/kit.sh with-display).");
            return 1;
        }

        var dir = Path.Combine(Path.GetTempPath(), "vantiro-window-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            var window = new RaylibPlatform(width, height);
            // The wrapper hands the window a target rate of 0 whatever the game asks for; the
            // window itself stays at hand for its close request.
            using var host = new EngineHost(new WindowPlay.Uncapped(window), new EngineOptions { DataDirectory = dir, WriteLogFile = false, Seed = 1 });
            Debug.ConsoleEnabled = false;
            GameBoot.Register(host, new GameBootOptions());
            host.LoadFirstScene("Main");
            // Set after the boot and scene load, so it overrides a value they may have left.
            Application.vSyncCount = 0;
            for (var i = 0; i < WarmFrames; i++)
            {
                host.RunFrame();
            }

            var canvases = GameObject.FindObjectsOfType<Canvas>();
            using var process = Process.GetCurrentProcess();
            double withUi = 0, withoutUi = 0;
            int framesWith = 0, framesWithout = 0;
            // Counts in whole blocks, so 250 frames run as three, and a close request takes effect
            // only between blocks.
            for (var done = 0; done < frames && !window.CloseRequested; done += Block)
            {
                // Even blocks show the UI: done = 0 is on, 100 off, 200 on.
                var ui = (done / Block) % 2 == 0;
                foreach (var c in canvases)
                {
                    c.enabled = ui;
                }

                // This frame runs before the first reading, so work caused by the switch stays out
                // of the figures; 99 of the 100 frames are measured.
                host.RunFrame();
                // Process caches its figures, so each reading needs a refresh first.
                process.Refresh();
                var before = process.TotalProcessorTime;
                for (var i = 1; i < Block; i++)
                {
                    host.RunFrame();
                }

                process.Refresh();
                var ms = (process.TotalProcessorTime - before).TotalMilliseconds;
                if (ui)
                {
                    withUi += ms;
                    framesWith += Block - 1;
                }
                else
                {
                    withoutUi += ms;
                    framesWithout += Block - 1;
                }
            }

            // The floor of 1 avoids dividing by zero when a state had no block: with 100 frames or
            // fewer the average without UI is 0.
            var with = withUi / Math.Max(1, framesWith);
            var without = withoutUi / Math.Max(1, framesWithout);
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["window"] = width + "x" + height,
                ["frames"] = framesWith + framesWithout,
                ["cpuMsPerFrameWithUi"] = Math.Round(with, 3),
                ["cpuMsPerFrameWithoutUi"] = Math.Round(without, 3),
                ["uiCpuMsPerFrame"] = Math.Round(with - without, 3),
                ["exceptions"] = host.ExceptionCount,
            }));
            return 0;
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its data directory is
            // deleted.
            Directory.Delete(dir, true);
        }
    }
}
