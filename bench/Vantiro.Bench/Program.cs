using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Running;

namespace Vantiro.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Vantiro.Bench -- --filter '*'</c>.
/// <c>--alloc-probe [frames [level]]</c> instead charges a played run's allocations to the parts of the frame;
/// <c>--window-play [frames]</c> measures the game's frame rate in the window (needs a display);
/// <c>--window-home [frames]</c> the home screen's CPU time per frame with and without the UI;
/// <c>--render-soak [frames]</c> draws a full test tower without the game and prints one JSON line.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--alloc-probe")
        {
            AllocationProbe.Run(
                args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 36000,
                args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : null);
            return;
        }

        if (args.Length > 0 && args[0] == "--window-play")
        {
            Environment.ExitCode = WindowPlay.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1200);
            return;
        }

        if (args.Length > 0 && args[0] == "--window-home")
        {
            Environment.ExitCode = WindowHome.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000);
            return;
        }

        if (args.Length > 0 && args[0] == "--render-soak")
        {
            if (!Vantiro.Engine.Raylib.RaylibPlatform.DisplayAvailable())
            {
                Console.Error.WriteLine("--render-soak needs a display (run it under bash scripts/kit.sh with-display).");
                Environment.ExitCode = 1;
                return;
            }

            var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
            var soak = RenderSoak.Run(frames: frames);
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["frames"] = frames,
                ["framesPerSecond"] = Math.Round(soak.FramesPerSecond, 1),
                ["cpuMsPerFrame"] = Math.Round(soak.CpuMsPerFrame, 3),
                ["firstFrameMs"] = Math.Round(soak.FirstFrameMs, 1),
            }));
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
