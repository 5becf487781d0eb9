using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vantiro.Engine;
using Vantiro.Engine.Raylib;
using Vantiro.Game;
using Debug = Vantiro.Engine.Debug;

namespace Vantiro.Bench;

/// <summary>
/// The real game in the window, as the desktop game boots it, with the autopilot playing a level of 30 rings,
/// uncapped: how many frames a second the machine draws it, how long the slow frames take, how many rings stand
/// at a time, and the bytes a frame allocates (all of it, and the drawing's share).
/// </summary>
/// <remarks>
/// The game asks for 120 frames a second; the platform here ignores that cap (and vsync stays off) so the figure
/// is what the machine can do, not the cap. Needs a display: under Xvfb run
/// <c>bash scripts/kit.sh with-display dotnet run -c Release --project bench/Vantiro.Bench -- --window-play [frames]</c>.
/// </remarks>
internal static class WindowPlay
{
    private const int FullTowerLevel = 14;
    private const int WarmFrames = 120;

    public static int Run(int frames, int width = 540, int height = 810)
    {
        if (!RaylibPlatform.DisplayAvailable())
        {
            Console.Error.WriteLine("--window-play needs a display (run it under bash scripts/kit.sh with-display).");
            return 1;
        }

        var dir = Path.Combine(Path.GetTempPath(), "vantiro-window-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            var window = new RaylibPlatform(width, height) { PointerDrivenByCode = true };
            var uncapped = new Uncapped(window);
            using var host = new EngineHost(uncapped, new EngineOptions { DataDirectory = dir, WriteLogFile = false, Seed = 1 });
            Debug.ConsoleEnabled = false;
            PlayerPrefs.SetInt("CurrentLevel", FullTowerLevel);
            GameBoot.Register(host, new GameBootOptions { Autoplay = true, AutoplaySeed = 1 });
            host.LoadFirstScene("Main");
            Application.vSyncCount = 0;
            for (var i = 0; i < WarmFrames; i++)
            {
                host.RunFrame();
            }

            var renderBytesBefore = uncapped.RenderBytes;
            var times = new double[frames];
            var rings = new List<Helix>();
            long ringSum = 0;
            var ringMax = 0;
            var played = 0;
            long runBytes = 0;
            var runFrames = 0;
            for (var i = 0; i < frames && !window.CloseRequested; i++)
            {
                var loads = SceneManager.LoadCount;
                var inRun = GameManager.Current is { isPlay: true };
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.RunFrame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                played++;
                if (inRun && loads == SceneManager.LoadCount && GameManager.Current is { isPlay: true })
                {
                    runFrames++;
                    runBytes += bytes;
                }

                rings.Clear();
                GameObject.FindObjectsOfType(rings);
                var count = rings.Count;
                ringSum += count;
                ringMax = Math.Max(ringMax, count);
            }

            var busy = times.Take(played).Sum() / 1000.0;
            Array.Sort(times, 0, played);
            var (drawCalls, instances) = window.LastFrameStats;
            var figures = new Dictionary<string, object>
            {
                ["window"] = width + "x" + height,
                ["frames"] = played,
                ["framesPerSecond"] = Math.Round(played / busy, 1),
                ["medianFrameMs"] = Math.Round(times[played / 2], 3),
                ["p95FrameMs"] = Math.Round(times[(int)(played * 0.95)], 3),
                ["worstFrameMs"] = Math.Round(times[played - 1], 3),
                ["ringsLiveMean"] = Math.Round(ringSum / (double)Math.Max(1, played), 1),
                ["ringsLiveMax"] = ringMax,
                ["drawCallsLastFrame"] = drawCalls,
                ["instancesLastFrame"] = instances,
                ["renderAllocatedBytesPerFrame"] = Math.Round((uncapped.RenderBytes - renderBytesBefore) / (double)Math.Max(1, played), 1),
                ["runFrames"] = runFrames,
                ["allocatedBytesPerRunFrame"] = Math.Round(runBytes / (double)Math.Max(1, runFrames), 1),
                ["exceptions"] = host.ExceptionCount,
            };
            GameBoot.AddStats(figures);
            Console.WriteLine(JsonSerializer.Serialize(figures));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The window with the frame cap taken off: everything else goes straight through.</summary>
    internal sealed class Uncapped(RaylibPlatform inner) : IPlatform
    {
        public bool IsHeadless => inner.IsHeadless;

        public bool CloseRequested => inner.CloseRequested;

        public IAudioDevice Audio => ((IPlatform)inner).Audio;

        public void Initialize() => inner.Initialize();

        public double BeginFrame(int targetFrameRate) => inner.BeginFrame(0);

        public void PollInput(InputState input) => inner.PollInput(input);

        /// <summary>Bytes the drawing has allocated so far.</summary>
        public long RenderBytes { get; private set; }

        public void Render()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            inner.Render();
            RenderBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

        public void Dispose() => inner.Dispose();
    }
}
