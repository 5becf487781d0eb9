/*
 * Measures the costume models on their own and on a ball, under BenchmarkDotNet. Setup boots a
 * headless host on an empty scene in a fresh temp folder, the benchmarks run after it, and Cleanup
 * disposes the host before deleting the folder.
 */
using BenchmarkDotNet.Attributes;
using Vantiro.Engine;
using Vantiro.Game;

namespace Vantiro.Bench;

/// <summary>
/// What the costumes add to a start: building the twelve costume models' meshes (once per process) and
/// dressing a ball with the twelve hidden costume objects (every scene load).
/// </summary>
[MemoryDiagnoser]
public class CostumeBenchmark
{
    private readonly Material _ball = new("Ball", Color.white);
    private EngineHost? _host;
    private string? _dir;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vantiro-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        _host = new EngineHost(new HeadlessPlatform(), new EngineOptions { DataDirectory = _dir, WriteLogFile = false, Seed = 1 });
        SceneManager.RegisterScene("Empty", static () => { });
        _host.LoadFirstScene("Empty");
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_dir is not null && Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [Benchmark]
    public int BuildAllModels()
    {
        var triangles = 0;
        foreach (var type in Enum.GetValues<CostumeType>())
        {
            var m = CostumeModels.BuildModel(type);
            // Counts the index entries of the four parts, a missing part adding 0. Returning the
            // sum gives the built meshes a use, so the work cannot be optimised away.
            triangles += (m.Ball?.triangles.Length ?? 0) + (m.Metal?.triangles.Length ?? 0) + (m.Dark?.triangles.Length ?? 0) + (m.Light?.triangles.Length ?? 0);
        }

        return triangles;
    }

    [Benchmark]
    public void DressABall()
    {
        var ball = new GameObject("Ball");
        foreach (var type in Enum.GetValues<CostumeType>())
        {
            CostumeModels.Build(type, ball.transform, _ball);
        }

        GameObject.Destroy(ball);
        // The frame belongs to the measured operation: the figure covers the dressing, the Destroy
        // call and one frame of the otherwise empty scene.
        _host!.RunFrame();
    }
}
