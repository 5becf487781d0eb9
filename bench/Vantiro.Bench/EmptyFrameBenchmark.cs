/*
 * Measures the engine loop with next to no game work in it. Setup registers a scene of eight Idle
 * objects and runs it in a headless host, Frame then advances that same host by one frame per
 * operation, and Cleanup disposes it and deletes its temp folder.
 */
using BenchmarkDotNet.Attributes;
using Vantiro.Engine;

namespace Vantiro.Bench;

/// <summary>One headless frame of a scene with a few idle behaviours: the loop's own cost and allocation (goal: none).</summary>
[MemoryDiagnoser]
public class EmptyFrameBenchmark
{
    private sealed class Idle : Behaviour
    {
        public int Ticks;

        public override void Update() => Ticks++;

        public override void FixedUpdate() => Ticks++;
    }

    private EngineHost? _host;
    private string? _dir;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vantiro-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        _host = new EngineHost(new HeadlessPlatform(), new EngineOptions { DataDirectory = _dir, WriteLogFile = false, Seed = 1 });
        SceneManager.RegisterScene("Empty", () =>
        {
            for (var i = 0; i < 8; i++)
            {
                new GameObject("Idle" + i).AddComponent<Idle>();
            }
        });
        _host.LoadFirstScene("Empty");
        // These frames are run unmeasured, so that one-time costs such as first calls fall into
        // the setup and not into Frame.
        for (var i = 0; i < 200; i++)
        {
            _host.RunFrame();
        }
    }

    [Benchmark]
    public void Frame() => _host!.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_dir is not null)
        {
            Directory.Delete(_dir, true);
        }
    }
}
