using System.Diagnostics;

namespace Vantiro.Engine;

/// <summary>Where the data folder is and how the loop runs.</summary>
public sealed record EngineOptions
{
    /// <summary>The folder of the store and the log; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Seeds the shared generator; null draws an unpredictable seed.</summary>
    public int? Seed { get; init; }

    /// <summary>Write <c>player.log</c> in the data folder.</summary>
    public bool WriteLogFile { get; init; } = true;

    /// <summary>Hold the data folder against other processes while the host lives (see <see cref="DataFolderLock"/>).</summary>
    public bool LockDataDirectory { get; init; } = true;

    /// <summary>Write saves on a thread of their own (<see cref="EngineHost.Writer"/>), never on the frame's.</summary>
    public bool BackgroundSaves { get; init; } = true;
}

/// <summary>
/// Runs the frame loop. One frame, in order: clocks and input; Start of newly enabled behaviours;
/// fixed steps (FixedUpdate, physics, contact callbacks); UI pointer events, Update, due coroutines,
/// the main-thread queue; LateUpdate; render and present; deferred destroys, then a requested scene load.
/// </summary>
/// <remarks>All engine state is process-wide; one host runs at a time, on the thread that calls it.</remarks>
public sealed class EngineHost : IDisposable
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly DataFolderLock? _folderLock;
    private readonly Lock _warnGate = new();
    private double _accumulator;
    private bool _shutDown;
    private bool _disposed;
    private string? _lastStoreWarning;

    /// <exception cref="DataFolderInUseException">Another process holds the data folder.</exception>
    public EngineHost(IPlatform platform, EngineOptions options)
    {
        Platform = platform;
        Options = options;
        Directory.CreateDirectory(options.DataDirectory);
        string? lockProblem = null;
        // Taken before anything is written, so a second process leaves the first one's log and store alone.
        _folderLock = options.LockDataDirectory ? DataFolderLock.Acquire(options.DataDirectory, out lockProblem) : null;
        ResetEngineState();
        Application.isHeadless = platform.IsHeadless;
        Application.persistentDataPath = options.DataDirectory;
        if (options.WriteLogFile)
        {
            Debug.SetLogFile(Path.Combine(options.DataDirectory, "player.log"));
        }

        if (options.Seed is int seed)
        {
            GameRandom.Seed(seed);
        }
        else
        {
            GameRandom.Reseed();
        }

        Writer = options.BackgroundSaves ? new BackgroundWriter() : null;
        Store = new SettingsStore(Path.Combine(options.DataDirectory, "prefs.json"), WarnOnce, writer: Writer);
        if (Store.CheckWritable() is string unwritable)
        {
            UnwritableDataFolder = $"The data folder {options.DataDirectory} cannot be written ({unwritable}); settings and progress will not be saved.";
            Debug.LogWarning(UnwritableDataFolder);
        }
        else if (lockProblem is not null)
        {
            Debug.LogWarning($"The data folder {options.DataDirectory} could not be locked ({lockProblem}).");
        }
        PlayerPrefs.Store = Store;
        Input.State = InputState;
        AudioSystem.Device = platform.Audio;
        platform.Initialize();
    }

    public IPlatform Platform { get; }

    public EngineOptions Options { get; }

    public SettingsStore Store { get; }

    /// <summary>The thread the saves are written on (null when they are written on the frame's thread).</summary>
    public BackgroundWriter? Writer { get; }

    /// <summary>How long a way out waits for the saves to reach the disk.</summary>
    public static readonly TimeSpan SaveFlushLimit = TimeSpan.FromSeconds(5);

    /// <summary>The input the backend fills; tests and the autopilot write into it on the headless backend.</summary>
    public InputState InputState { get; } = new();

    /// <summary>The warning given at start when the data folder cannot be written; null when it can.</summary>
    public string? UnwritableDataFolder { get; }

    /// <summary>Exceptions caught from callbacks since start.</summary>
    public int ExceptionCount => World.ExceptionCount;

    /// <summary>Real seconds since the host was made.</summary>
    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    /// <summary>Raised after UI events and before Update each frame (the autopilot and tests drive input here).</summary>
    public event Action? BeforeUpdate;

    /// <summary>Watches each frame's phases (and, if it asks, each behaviour's callbacks); null costs nothing.</summary>
    /// <remarks>Set it after making the host: making a host starts the engine's state afresh.</remarks>
    public IFrameObserver? Observer
    {
        get => World.Observer;
        set => World.Observer = value;
    }

    /// <summary>Loads the first scene now, before the first frame.</summary>
    /// <exception cref="Exception">Whatever the scene's builder threw: a scene that cannot be built fails the start.</exception>
    public void LoadFirstScene(string name)
    {
        SceneManager.LoadScene(name);
        SceneManager.CommitPendingLoad();
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        var real = Platform.BeginFrame(Application.targetFrameRate);
        var observer = Observer;
        observer?.PhaseStarted(FramePhase.Input);
        var step = Time.BeginFrame(real, _accumulator);
        Platform.PollInput(InputState);
        InputState.BeginFrame();
        observer?.PhaseEnded(FramePhase.Input);

        observer?.PhaseStarted(FramePhase.Start);
        World.RunStarts();
        observer?.PhaseEnded(FramePhase.Start);

        observer?.PhaseStarted(FramePhase.FixedSteps);
        RunFixedSteps(step);
        observer?.PhaseEnded(FramePhase.FixedSteps);

        observer?.PhaseStarted(FramePhase.Update);
        EventSystem.Process();
        UIFocus.Process();
        BeforeUpdate?.Invoke();
        World.RunUpdate();
        World.RunCoroutines();
        MainThreadQueue.RunPending(World.Report);
        observer?.PhaseEnded(FramePhase.Update);

        observer?.PhaseStarted(FramePhase.LateUpdate);
        World.RunLateUpdate();
        ParticleSystem.SimulateAll(step);
        AudioSystem.Update();
        observer?.PhaseEnded(FramePhase.LateUpdate);

        observer?.PhaseStarted(FramePhase.Render);
        Platform.Render();
        observer?.PhaseEnded(FramePhase.Render);

        observer?.PhaseStarted(FramePhase.EndOfFrame);
        World.FlushDestroys();
        SceneManager.CommitPendingLoad();
        Store.SaveIfDue(Environment.TickCount64);
        observer?.PhaseEnded(FramePhase.EndOfFrame);
    }

    private void RunFixedSteps(float step)
    {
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
            World.RunFixedUpdate();
            Physics.Step(Time.FixedStep);
            Time.fixedTimeAsDouble += Time.FixedStep;
            Time.inFixedTimeStep = false;
            Time.deltaTime = step;
        }

        Time.fixedStepsThisFrame = steps;
    }

    /// <summary>Ends the run: raises quitting and saves the store. Only the first call does anything.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        try
        {
            Application.RaiseQuitting();
        }
        catch (Exception e)
        {
            World.Report(e);
        }

        FlushSaves();
    }

    /// <summary>
    /// Saves the store and waits (up to <see cref="SaveFlushLimit"/>) until it and everything else handed to the
    /// writer is on disk. Safe from any thread: the ways out that skip <see cref="Shutdown"/> (a lost display, an
    /// unhandled exception) call it.
    /// </summary>
    /// <returns>True when nothing was left unwritten.</returns>
    public bool FlushSaves(bool force = false)
    {
        Store.Save(force);
        return Writer?.Flush(SaveFlushLimit) ?? true;
    }

    /// <summary>Shuts down (when that has not happened yet), then releases the backend and the log file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Shutdown();
        _disposed = true;
        Writer?.Dispose();
        Platform.Dispose();
        Debug.SetLogFile(null);
        _folderLock?.Dispose();
    }

    // A save that keeps failing the same way retries every second: say it once. A folder reported
    // unwritable at start needs no word about each failed save after.
    private void WarnOnce(string message)
    {
        if (UnwritableDataFolder is not null && message.StartsWith(SettingsStore.SaveFailedPrefix, StringComparison.Ordinal))
        {
            return;
        }

        // Failed saves are reported from the writer's thread.
        lock (_warnGate)
        {
            if (message == _lastStoreWarning)
            {
                return;
            }

            _lastStoreWarning = message;
        }

        Debug.LogWarning(message);
    }

    private static void ResetEngineState()
    {
        World.Reset();
        SceneManager.Reset();
        Resources.Clear();
        Time.Reset();
        Application.Reset();
        ScreenCapture.Reset();
        MainThreadQueue.Clear();
        Physics.Reset();
        EventSystem.Reset();
        UIFocus.Reset();
        ParticleSystem.ResetAll();
        AudioSystem.Reset();
        FlashOverlay.AlphaLimit = 1f;
        UIText.textScale = 1f;
    }
}
