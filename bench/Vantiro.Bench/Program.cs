using System.Globalization;
using BenchmarkDotNet.Running;

namespace Vantiro.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Vantiro.Bench -- --filter '*'</c>.
/// <c>--alloc-probe [frames [level]]</c> instead charges a played run's allocations to the parts of the frame;
/// <c>--window-play [frames]</c> measures the game's frame rate in the window (needs a display);
/// <c>--window-home [frames]</c> the home screen's CPU time per frame with and without the UI.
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

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
