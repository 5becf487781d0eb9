using System.Globalization;
using Vantiro.Engine;
using Vantiro.Game;

namespace Vantiro.Bench;

/// <summary>
/// Finds who allocates during play: runs the game with the autopilot and, as the host's frame observer, charges
/// the bytes each phase of the frame allocates to that phase (and each behaviour type's Update, LateUpdate and
/// FixedUpdate to that type), counting only frames of an ongoing run with no scene load. Not a benchmark: a tool
/// for hunting allocations.
/// </summary>
/// <remarks>
/// What a phase allocates outside behaviour callbacks is charged to the phase itself ("FixedSteps" then is the
/// physics step and its contacts); the autopilot's pointer work is charged on its own. The probe's own
/// bookkeeping is left out. Run with <c>dotnet run -c Release --project bench/Vantiro.Bench -- --alloc-probe [frames [level]]</c>.
/// </remarks>
internal sealed class AllocationProbe : IFrameObserver
{
    private readonly Dictionary<(FramePhase Phase, Type? Type), long> _bytes = [];
    private readonly Dictionary<(FramePhase Phase, Type? Type), long> _frames = [];
    private readonly HashSet<(FramePhase Phase, Type? Type)> _chargedThisFrame = [];
    private readonly long[] _phaseStart = new long[Enum.GetValues<FramePhase>().Length];
    private readonly long[] _phaseInner = new long[Enum.GetValues<FramePhase>().Length];
    private long _behaviourStart;
    private long _autopilotStart;
    private long _autopilotBytes;
    private long _autopilotFrames;
    private bool _counting;
    private long _frameBytes;

    public bool ObservesBehaviours => true;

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

    public void PhaseStarted(FramePhase phase)
    {
        _phaseInner[(int)phase] = 0;
        _phaseStart[(int)phase] = GC.GetAllocatedBytesForCurrentThread();
    }

    public void PhaseEnded(FramePhase phase)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        Charge(phase, null, now - _phaseStart[(int)phase] - _phaseInner[(int)phase]);
        Exclude(phase, now);
    }

    public void BehaviourStarted(FramePhase phase, Behaviour behaviour) => _behaviourStart = GC.GetAllocatedBytesForCurrentThread();

    public void BehaviourEnded(FramePhase phase, Behaviour behaviour)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var spent = now - _behaviourStart;
        Charge(phase, behaviour.GetType(), spent);
        _phaseInner[(int)phase] += spent;
        Exclude(phase, now);
    }

    // Keeps what the probe's own bookkeeping allocated out of the enclosing phase.
    private void Exclude(FramePhase phase, long since) => _phaseInner[(int)phase] += GC.GetAllocatedBytesForCurrentThread() - since;

    private void Charge(FramePhase phase, Type? type, long bytes)
    {
        if (!_counting || bytes == 0)
        {
            return;
        }

        _frameBytes += bytes;
        var key = (phase, type);
        _bytes[key] = _bytes.GetValueOrDefault(key) + bytes;
        if (_chargedThisFrame.Add(key))
        {
            _frames[key] = _frames.GetValueOrDefault(key) + 1;
        }
    }

    private void Play(string dir, int frames, int? level)
    {
        Debug.ConsoleEnabled = false;
        using var host = new EngineHost(new HeadlessPlatform(), new EngineOptions { DataDirectory = dir, WriteLogFile = false, Seed = 1 });
        if (level is int l)
        {
            PlayerPrefs.SetInt("CurrentLevel", l);
        }

        // Handlers run in the order added: these two bracket the autopilot's, which the game adds in between.
        host.BeforeUpdate += () => _autopilotStart = GC.GetAllocatedBytesForCurrentThread();
        GameBoot.Register(host, new GameBootOptions { Autoplay = true, AutoplaySeed = 1 });
        host.BeforeUpdate += ChargeAutopilot;
        host.LoadFirstScene("Main");
        host.Observer = this;

        var counted = 0;
        var allocating = 0;
        long total = 0;
        for (var f = 0; f < frames; f++)
        {
            var loads = SceneManager.LoadCount;
            _counting = f >= frames / 10 && GameManager.Current is { isPlay: true };
            _frameBytes = 0;
            _chargedThisFrame.Clear();
            host.RunFrame();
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run frames: {counted}, of which allocating: {allocating}; bytes: {total}, per frame: {(double)total / Math.Max(1, counted):F1} (the probe's own work not counted)"));
        var lines = _bytes.Select(p => (Part: Name(p.Key), Bytes: p.Value, Frames: _frames[p.Key])).ToList();
        if (_autopilotBytes > 0)
        {
            lines.Add(("Update autopilot", _autopilotBytes, _autopilotFrames));
        }

        foreach (var (part, bytes, inFrames) in lines.OrderByDescending(p => p.Bytes))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes,12} B in {inFrames,6} frames  {part}"));
        }
    }

    private void ChargeAutopilot()
    {
        var spent = GC.GetAllocatedBytesForCurrentThread() - _autopilotStart;
        _phaseInner[(int)FramePhase.Update] += spent;
        if (_counting && spent > 0)
        {
            _frameBytes += spent;
            _autopilotBytes += spent;
            _autopilotFrames++;
        }
    }

    private static string Name((FramePhase Phase, Type? Type) key) =>
        key.Type is null ? key.Phase + " (engine)" : key.Phase + " " + key.Type.Name;
}
