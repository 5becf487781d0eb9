using System.Globalization;
using System.Reflection;
using Vantiro.Engine;
using Vantiro.Game;

namespace Vantiro.Bench;

/// <summary>
/// Finds who allocates during play: runs the game with the autopilot and charges the bytes each part of the
/// frame allocates (and each behaviour type's Update, LateUpdate and FixedUpdate) to that part, counting only
/// frames of an ongoing run with no scene load. Not a benchmark: a tool for hunting allocations.
/// </summary>
/// <remarks>
/// It runs the frame itself, part by part in the order of <see cref="EngineHost.RunFrame"/>, so a change to that
/// order must be copied here. Run with <c>dotnet run -c Release --project bench/Vantiro.Bench -- --alloc-probe [frames [level]]</c>.
/// </remarks>
internal sealed class AllocationProbe
{
    private static readonly FieldInfo BeforeUpdateField = typeof(EngineHost).GetField("BeforeUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _frames = new(StringComparer.Ordinal);
    private readonly List<Behaviour?> _updateList = WorldList("UpdateList");
    private readonly List<Behaviour?> _lateList = WorldList("LateUpdateList");
    private readonly List<Behaviour?> _fixedList = WorldList("FixedUpdateList");
    private EngineHost _host = null!;
    private double _accumulator;
    private bool _counting;
    private long _frameBytes;

    public static void Run(int frames, int? level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantiro-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            new AllocationProbe().Play(dir, frames, level);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static List<Behaviour?> WorldList(string name) =>
        (List<Behaviour?>)typeof(EngineHost).Assembly.GetType("Vantiro.Engine.World")!
            .GetField(name, BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;

    private void Play(string dir, int frames, int? level)
    {
        Debug.ConsoleEnabled = false;
        using var host = new EngineHost(new HeadlessPlatform(), new EngineOptions { DataDirectory = dir, WriteLogFile = false, Seed = 1 });
        _host = host;
        if (level is int l)
        {
            PlayerPrefs.SetInt("CurrentLevel", l);
        }

        GameBoot.Register(host, new GameBootOptions { Autoplay = true, AutoplaySeed = 1 });
        host.LoadFirstScene("Main");

        var counted = 0;
        var allocating = 0;
        long total = 0;
        for (var f = 0; f < frames; f++)
        {
            var loads = SceneManager.LoadCount;
            _counting = f >= frames / 10 && GameManager.Current is { isPlay: true };
            _frameBytes = 0;
            Frame();
            if (_counting && SceneManager.LoadCount == loads && GameManager.Current is { isPlay: true })
            {
                counted++;
                total += _frameBytes;
                allocating += _frameBytes > 0 ? 1 : 0;
            }
        }

        var stats = new Dictionary<string, object>();
        GameBoot.AddStats(stats);
        Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(stats));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run frames: {counted}, of which allocating: {allocating}; bytes: {total}, per frame: {(double)total / Math.Max(1, counted):F1} (the probe's own closures not counted)"));
        foreach (var (part, bytes) in _bytes.OrderByDescending(p => p.Value))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes,12} B in {_frames[part],6} frames  {part}"));
        }
    }

    private void Charge(string part, long bytes)
    {
        if (!_counting || bytes == 0)
        {
            return;
        }

        _frameBytes += bytes;
        _bytes[part] = _bytes.GetValueOrDefault(part) + bytes;
        _frames[part] = _frames.GetValueOrDefault(part) + 1;
    }

    private void Timed(string part, Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        Charge(part, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private void Dispatch(string phase, List<Behaviour?> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null || b.IsDestroyed || !b.Started || !b.LiveEnabled)
            {
                continue;
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                switch (phase)
                {
                    case "Update":
                        b.Update();
                        break;
                    case "LateUpdate":
                        b.LateUpdate();
                        break;
                    default:
                        b.FixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Console.Error.WriteLine(e);
            }

            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (spent != 0)
            {
                Charge(phase + " " + b.GetType().Name, spent);
            }
        }
    }

    // Physics.Step's parts, charged one by one.
    private static readonly string[] StepParts = ["ApplyPendingMoves", "PoseAll", "MoveBodies", "FindTriggerPairs", "CollectEvents", "Deliver"];
    private static readonly MethodInfo[] StepMethods = Array.ConvertAll(StepParts, n => typeof(Physics).GetMethod(n, BindingFlags.Static | BindingFlags.NonPublic)!);
    private static readonly PropertyInfo StepCountProperty = typeof(Physics).GetProperty("StepCount", BindingFlags.Static | BindingFlags.NonPublic)!;
    private readonly object[] _dtArgs = [Time.FixedStep];

    private void PhysicsStep()
    {
        StepCountProperty.SetValue(null, (int)StepCountProperty.GetValue(null)! + 1);
        for (var i = 0; i < StepMethods.Length; i++)
        {
            var args = StepMethods[i].GetParameters().Length == 1 ? _dtArgs : null;
            var before = GC.GetAllocatedBytesForCurrentThread();
            StepMethods[i].Invoke(null, args);
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            Charge("physics " + StepParts[i], spent);
        }
    }

    private void Frame()
    {
        var platform = _host.Platform;
        var step = Time.BeginFrame(platform.BeginFrame(Application.targetFrameRate), _accumulator);
        Timed("input", () =>
        {
            platform.PollInput(_host.InputState);
            _host.InputState.BeginFrame();
        });
        Timed("starts", World.RunStarts);

        _accumulator += step;
        var steps = 0;
        while (_accumulator >= Time.FixedStep - 1e-7)
        {
            if (steps == Time.MaxFixedStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }

            _accumulator -= Time.FixedStep;
            steps++;
            Time.inFixedTimeStep = true;
            Time.deltaTime = Time.FixedStep;
            Dispatch("FixedUpdate", _fixedList);
            PhysicsStep();
            Time.fixedTimeAsDouble += Time.FixedStep;
            Time.inFixedTimeStep = false;
            Time.deltaTime = step;
        }

        Time.fixedStepsThisFrame = steps;
        Timed("event system", EventSystem.Process);
        Timed("autopilot", () => (BeforeUpdateField.GetValue(_host) as Action)?.Invoke());
        Dispatch("Update", _updateList);
        Timed("coroutines", World.RunCoroutines);
        Timed("main-thread queue", () => MainThreadQueue.RunPending(World.Report));
        Dispatch("LateUpdate", _lateList);
        Timed("particles", () => ParticleSystem.SimulateAll(step));
        Timed("audio", AudioSystem.Update);
        Timed("render", platform.Render);
        Timed("destroys", World.FlushDestroys);
        SceneManager.CommitPendingLoad();
        Timed("store", () => _host.Store.SaveIfDue(Environment.TickCount64));
    }
}
