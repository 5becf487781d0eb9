using BenchmarkDotNet.Attributes;
using Vantiro.Engine;
using Vantiro.Game;

namespace Vantiro.Bench;

/// <summary>
/// The game as played: scene "Main" booted as the desktop game boots it, headless, with the autopilot on the
/// pointer. Each operation is one frame of 1/120 s, so Mean is the cost of a frame and Allocated the bytes a
/// frame allocates (goals: 20,000 frames a second or more, nothing allocated during a run).
/// </summary>
/// <remarks>
/// <see cref="RunFrames"/> measures frames of one ongoing run at a level of 30 rings (the tower is built as the
/// ball climbs, so about ten stand at a time), with the scene load and the run's start left to the iteration
/// setup; it fails rather than measure a run that ends early. What a run frame still allocates is the objects it
/// spawns (a ring scored, a bounce's splash); <c>--alloc-probe</c> shows where.
/// <see cref="FiveMinutesOfPlay"/> is 36,000 frames from launch: runs, wins, losses and every scene load between.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(PlayConfig))]
public class PlayBenchmark
{
    /// <summary>Frames measured in one ongoing run (twenty seconds of play).</summary>
    public const int RunFramesPerInvoke = 2400;

    /// <summary>Five minutes at 120 frames a second.</summary>
    public const int FiveMinutes = 36_000;

    /// <summary>The first level of 30 rings (2 × level + 3, at most 30).</summary>
    private const int FullTowerLevel = 14;

    // Frames of the run played before measuring: its first rings scored, lists and pools grown.
    private const int WarmFrames = 240;

    private EngineHost? _host;
    private string? _dir;
    private int _loads;

    [IterationSetup(Target = nameof(RunFrames))]
    public void StartRun()
    {
        Launch(FullTowerLevel);
        for (var i = 0; i < 3000 && GameManager.Current is not { isPlay: true }; i++)
        {
            _host!.RunFrame();
        }

        if (GameManager.Current is not { isPlay: true })
        {
            throw new InvalidOperationException("The autopilot did not start a run.");
        }

        Play(WarmFrames);
        _loads = SceneManager.LoadCount;
    }

    [Benchmark(OperationsPerInvoke = RunFramesPerInvoke)]
    public void RunFrames()
    {
        Play(RunFramesPerInvoke);
        if (SceneManager.LoadCount != _loads || GameManager.Current is not { isPlay: true })
        {
            throw new InvalidOperationException("The run ended inside the measured frames; measure fewer.");
        }
    }

    [IterationSetup(Target = nameof(FiveMinutesOfPlay))]
    public void Boot() => Launch(null);

    [Benchmark(OperationsPerInvoke = FiveMinutes)]
    public void FiveMinutesOfPlay()
    {
        Play(FiveMinutes);
        CheckPlayed();
    }

    [IterationCleanup]
    public void Close()
    {
        _host?.Dispose();
        _host = null;
        if (_dir is not null)
        {
            Directory.Delete(_dir, true);
            _dir = null;
        }
    }

    private void Launch(int? level)
    {
        Close();
        _dir = Path.Combine(Path.GetTempPath(), "vantiro-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        _host = new EngineHost(new HeadlessPlatform(), new EngineOptions { DataDirectory = _dir, WriteLogFile = false, Seed = 1 });
        if (level is int l)
        {
            PlayerPrefs.SetInt("CurrentLevel", l);
        }

        GameBoot.Register(_host, new GameBootOptions { Autoplay = true, AutoplaySeed = 1 });
        _host.LoadFirstScene("Main");
    }

    // A benchmark of a game that threw or never got going would measure nothing.
    private void CheckPlayed()
    {
        var stats = new Dictionary<string, object>();
        GameBoot.AddStats(stats);
        if (_host!.ExceptionCount > 0 || stats.GetValueOrDefault("runsStarted") is not int runs || runs < 2)
        {
            throw new InvalidOperationException("The game did not play: " + string.Join(", ", stats) + ", exceptions " + _host.ExceptionCount);
        }
    }

    private void Play(int frames)
    {
        var host = _host!;
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
        }
    }
}
