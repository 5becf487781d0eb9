using System.Numerics;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests;

/// <summary>
/// Boots the scene "Main" on the headless backend, as an application start would, and lets a test play it:
/// step frames, drag the pointer, look at objects, the store and the log.
/// </summary>
/// <remarks>
/// <para>
/// Each harness has a fresh data folder (deleted on <see cref="Dispose"/>), a fixed seed, no console echo
/// and, unless asked for, no log file. The analytics, ads and social services are fakes (<see cref="FakeAnalytics"/>,
/// <see cref="FakeAds"/>, <see cref="FakeSocial"/>) unless the options ask for the real ones. Engine state is
/// process-wide: one harness at a time (the test assembly runs tests one after another).
/// </para>
/// <para>
/// Drags go through the real input path: the pointer and button 0 are set on the host's input state, so
/// <see cref="MouseHelper"/> reads them and the UI event system delivers the drag callbacks, as in play.
/// </para>
/// </remarks>
public sealed class GameHarness : IDisposable
{
    /// <summary>Where <see cref="DragOnce"/> presses: the middle of the lower half, away from the screens' buttons.</summary>
    public static readonly Vector2 DefaultDragStart = new(540f, 1100f);

    private const string TeardownScene = "__harness_teardown";

    private readonly HarnessOptions _options;
    private readonly List<string> _serviceCalls = [];
    private bool _disposed;

    /// <summary>Boots the game on a fresh data folder.</summary>
    public GameHarness(HarnessOptions? options = null)
    {
        _options = options ?? new HarnessOptions();
        DataDirectory = Path.Combine(Path.GetTempPath(), "vantiro-game-" + Guid.NewGuid().ToString("N"));
        Launch();
    }

    /// <summary>The data folder of this harness (the store is <c>prefs.json</c> in it); it survives <see cref="Relaunch"/>.</summary>
    public string DataDirectory { get; }

    /// <summary>The engine host of the current launch.</summary>
    public EngineHost Host { get; private set; } = null!;

    /// <summary>The headless backend of the current launch.</summary>
    public HeadlessPlatform Platform { get; private set; } = null!;

    /// <summary>The autopilot of the current launch, when <see cref="HarnessOptions.AutopilotSeed"/> asks for one.</summary>
    public Autopilot? Autopilot { get; private set; }

    /// <summary>The analytics service in use.</summary>
    public IAnalytics AnalyticsService { get; private set; } = null!;

    /// <summary>The fake analytics service of the current launch (records events, delivers on demand).</summary>
    public FakeAnalytics Analytics => AnalyticsService as FakeAnalytics
        ?? throw new InvalidOperationException("This harness runs the desktop analytics service.");

    /// <summary>The game service in use.</summary>
    public IGameService GameServiceInUse { get; private set; } = null!;

    /// <summary>The fake game service of the current launch (records posts and progress, signs in on demand).</summary>
    public FakeGameService GameService => GameServiceInUse as FakeGameService
        ?? throw new InvalidOperationException("This harness runs the local game service.");

    /// <summary>The fake rate dialog of the current launch (records dialogs, answers on demand).</summary>
    public FakeRateDialog RateDialog => GameServices.RateDialog as FakeRateDialog
        ?? throw new InvalidOperationException("This harness draws the rate dialog.");

    /// <summary>The fake toast of the current launch.</summary>
    public FakeToast Toast => GameServices.Toast as FakeToast
        ?? throw new InvalidOperationException("This harness draws the toast.");

    /// <summary>The links the game asked to open this launch.</summary>
    public FakeUrlOpener UrlOpener { get; private set; } = null!;

    /// <summary>The ads service in use.</summary>
    public IAds AdsService { get; private set; } = null!;

    /// <summary>The fake ads service of the current launch (records loads and shows, raises notifications on demand).</summary>
    public FakeAds Ads => AdsService as FakeAds
        ?? throw new InvalidOperationException("This harness runs the local ads service.");

    /// <summary>The fake social service of the current launch.</summary>
    public FakeSocial Social { get; private set; } = null!;
    /// <summary>The time server of the current launch.</summary>
    public INetworkTimeSource NetworkTimeService { get; private set; } = null!;

    /// <summary>The fake time server of the current launch (answers what a test sets).</summary>
    public FakeNetworkTime NetworkTime => NetworkTimeService as FakeNetworkTime
        ?? throw new InvalidOperationException("This harness runs another time server.");

    /// <summary>The live game manager.</summary>
    public GameManager GameManager => GameManager.Current ?? throw new InvalidOperationException("No live game manager.");

    /// <summary>The store gateway of the live game manager.</summary>
    public DataManager Data => GameManager.dataManager;

    /// <summary>Launches so far on this data folder (1 after the constructor).</summary>
    public int LaunchCount { get; private set; }

    /// <summary>Every line logged since this launch began, oldest first.</summary>
    public IReadOnlyList<LogEntry> Log => Debug.Lines;

    /// <summary>The texts of <see cref="Log"/>.</summary>
    public IReadOnlyList<string> LogMessages
    {
        get
        {
            var lines = Debug.Lines;
            var texts = new string[lines.Count];
            for (var i = 0; i < lines.Count; i++)
            {
                texts[i] = lines[i].Message;
            }

            return texts;
        }
    }

    /// <summary>The calls the fake social, analytics and game services have received this launch, in order.</summary>
    public IReadOnlyList<string> ServiceCalls => _serviceCalls;

    /// <summary>Whether a line of this launch's log is exactly <paramref name="message"/>.</summary>
    public bool HasLogged(string message) => Debug.HasLogged(message);

    /// <summary>The texts logged after the first <paramref name="mark"/> lines (take a mark with <c>Log.Count</c>).</summary>
    public IReadOnlyList<string> LogSince(int mark)
    {
        var all = LogMessages;
        return mark >= all.Count ? [] : all.Skip(mark).ToArray();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed (game time follows the time scale).</summary>
    public void StepSeconds(float seconds) => Step((int)Math.Ceiling((seconds / Platform.FrameStep) - 1e-6));

    /// <summary>Runs frames until <paramref name="condition"/> holds after one, for at most <paramref name="seconds"/> of game time; whether it came to hold.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var until = Time.time + seconds;

        // Also bounded by frames, so a stopped clock (time scale 0) cannot hold a test for ever.
        var frames = (long)Math.Ceiling(seconds / Platform.FrameStep) * 100;
        while (Time.time < until && frames-- > 0)
        {
            Host.RunFrame();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Like <see cref="StepUntil"/>, for what a service's own thread brings about: a millisecond of real time
    /// passes between frames, so that thread keeps up with frames that run far faster than real time.
    /// </summary>
    public bool WaitFor(Func<bool> condition, float seconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var frames = (int)Math.Ceiling(seconds / Platform.FrameStep);
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return false;
    }

    /// <summary>Puts the pointer at <paramref name="position"/> (screen pixels, origin top left) from the next frame on.</summary>
    public void MovePointer(Vector2 position)
    {
        Host.InputState.SetPointer(position);
    }

    /// <summary>Presses button 0 at <paramref name="position"/> from the next frame on.</summary>
    public void PressPointer(Vector2 position)
    {
        MovePointer(position);
        Host.InputState.SetButton(0, true);
    }

    /// <summary>Releases button 0 from the next frame on.</summary>
    public void ReleasePointer()
    {
        Host.InputState.SetButton(0, false);
    }

    /// <summary>
    /// One drag: press at <paramref name="from"/> and step a frame, move to <paramref name="to"/> in
    /// <paramref name="moveFrames"/> equal steps of one frame each, release and step a frame.
    /// Each step should be longer than the UI's drag threshold (a few pixels).
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(moveFrames, 1);
        PressPointer(from);
        Step();
        for (var i = 1; i <= moveFrames; i++)
        {
            MovePointer(Vector2.Lerp(from, to, i / (float)moveFrames));
            Step();
        }

        ReleasePointer();
        Step();
    }

    /// <summary>A drag of 200 pixels to the right from <see cref="DefaultDragStart"/> over five frames.</summary>
    public void DragOnce() => Drag(DefaultDragStart, DefaultDragStart + new Vector2(200f, 0f));

    /// <summary>The first active object named <paramref name="name"/>, in the scene or kept across loads.</summary>
    public GameObject? Find(string name) => GameObject.Find(name);

    /// <summary>The first active component of type <typeparamref name="T"/>.</summary>
    public T? FindComponent<T>()
        where T : class => GameObject.FindObjectOfType<T>();

    /// <summary>
    /// Ends this application run (quitting saves the store) and starts a new one on the same data folder:
    /// a new host, new fake services, a fresh log, and the start-up hook once more.
    /// </summary>
    /// <summary>Waits until the saves handed to the writer so far are on disk (tests read the files after this).</summary>
    public void WaitForSaves() => Assert.True(Host.Writer?.Flush(TimeSpan.FromSeconds(10)) ?? true, "the saves did not finish");

    public void Relaunch()
    {
        EndLaunch();
        Launch();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        EndLaunch();
        Debug.ConsoleEnabled = true;
        try
        {
            Directory.Delete(DataDirectory, true);
        }
        catch (IOException)
        {
        }
    }

    private void Launch()
    {
        Debug.ConsoleEnabled = false;
        Debug.Reset();
        Platform = new HeadlessPlatform(_options.FrameStep, _options.ScreenWidth, _options.ScreenHeight);
        Host = new EngineHost(Platform, new EngineOptions
        {
            DataDirectory = DataDirectory,
            Seed = _options.Seed,
            WriteLogFile = _options.WriteLogFile,
        });

        _serviceCalls.Clear();
        FakeAnalytics? fake = null;
        if (!_options.DesktopAnalytics)
        {
            fake = new FakeAnalytics { OnInitialize = () => _serviceCalls.Add("Analytics.Initialize") };
        }

        UrlOpener = new FakeUrlOpener();
        Social = new FakeSocial { OnCall = call => _serviceCalls.Add("Social." + call) };
        IAds ads = _options.LocalAds is { } local ? new LocalAds(local) : new FakeAds();
        var localServices = _options.LocalServices;
        var catalog = StatsSettings.Catalog(_options.Stats.ActiveIdentifiers);
        GameBoot.Register(Host, new GameBootOptions
        {
            Analytics = fake,
            Ads = ads,
            Social = Social,
            RemoteConfigFile = _options.RemoteConfigFile,
            Stats = _options.Stats,
            GameService = localServices ? null : new FakeGameService(catalog) { OnCall = call => _serviceCalls.Add("GameService." + call) },
            RateDialog = localServices ? null : new FakeRateDialog(),
            Toast = localServices ? null : new FakeToast(),
            UrlOpener = UrlOpener,
            NetworkTime = _options.NetworkTime ?? new FakeNetworkTime(),
            PauseOnFocusLoss = _options.PauseOnFocusLoss,
            World = _options.World,
            PlayerName = _options.PlayerName,
            Seed = _options.Seed,
        });
        if (ads is LocalAds localAds)
        {
            Application.Quitting += localAds.Dispose;
        }

        AnalyticsService = GameServices.Analytics;
        AdsService = ads;
        GameServiceInUse = GameServices.GameService;
        NetworkTimeService = GameServices.NetworkTime;
        SceneManager.RegisterScene("Main", MainScene.Build);
        SceneManager.RegisterScene(TeardownScene, static () => { });
        Autopilot = _options.AutopilotSeed is int seed ? Autopilot.Attach(Host, seed) : null;
        LaunchCount++;
        Host.LoadFirstScene("Main");
    }

    // Destroys every object, so OnDisable and OnDestroy run and static listeners are let go, then quits.
    private void EndLaunch()
    {
        var roots = new List<GameObject>();
        foreach (var t in GameObject.FindObjectsOfType<Transform>(includeInactive: true))
        {
            if (t.parent is null)
            {
                roots.Add(t.gameObject);
            }
        }

        foreach (var root in roots)
        {
            GameObject.Destroy(root);
        }

        Autopilot?.Detach();
        Autopilot = null;

        // Replaces any reload the test left pending, so nothing is built again on the way out.
        SceneManager.LoadScene(TeardownScene);
        Host.RunFrame();
        Host.Dispose();
    }
}
