using System.Numerics;
using System.Reflection;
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
/// <see cref="MouseHelper"/> reads them and the UI event system can deliver them. While the event system does
/// not deliver drags yet, the harness calls the drag callbacks on the scene's <see cref="MoveController"/>
/// itself (see <see cref="DragMode"/>).
/// </para>
/// <para>
/// Stand-ins: when the scene has no screens yet (no PanelManager, or one without a HomePanel), the harness
/// adds a stand-in PanelManager whose panels are empty objects, so the home screen counts as shown; when the
/// scene has no MoveController, it adds one on an object of its own. <see cref="UsesStandIns"/> tells which.
/// They disappear by themselves once the real builders provide these objects.
/// </para>
/// </remarks>
public sealed class GameHarness : IDisposable
{
    /// <summary>Where <see cref="DragOnce"/> presses: the middle of the lower half, away from the screens' buttons.</summary>
    public static readonly Vector2 DefaultDragStart = new(540f, 1100f);

    private const string TeardownScene = "__harness_teardown";

    private readonly HarnessOptions _options;
    private readonly Action _onMove;
    private readonly List<string> _standIns = [];
    private DragMode _dragMode;
    private GestureState _gesture;
    private bool _dragBegun;
    private Vector2 _pressPosition;
    private Vector2 _previousPointer;
    private Vector2 _pointer;
    private int _moveRaisedFrame = -1;
    private bool _disposed;

    /// <summary>Boots the game on a fresh data folder.</summary>
    public GameHarness(HarnessOptions? options = null)
    {
        _options = options ?? new HarnessOptions();
        _dragMode = _options.DragMode;
        _onMove = () => _moveRaisedFrame = Time.frameCount;
        DataDirectory = Path.Combine(Path.GetTempPath(), "vantiro-game-" + Guid.NewGuid().ToString("N"));
        Launch();
    }

    private enum GestureState
    {
        None,
        Pressed,
        Moving,
        Released,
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

    /// <summary>The ads service in use.</summary>
    public IAds AdsService { get; private set; } = null!;

    /// <summary>The fake ads service of the current launch (records loads and shows, raises notifications on demand).</summary>
    public FakeAds Ads => AdsService as FakeAds
        ?? throw new InvalidOperationException("This harness runs the local ads service.");

    /// <summary>The fake social service of the current launch.</summary>
    public FakeSocial Social { get; private set; } = null!;

    /// <summary>The live game manager.</summary>
    public GameManager GameManager => GameManager.Current ?? throw new InvalidOperationException("No live game manager.");

    /// <summary>The store gateway of the live game manager.</summary>
    public DataManager Data => GameManager.dataManager;

    /// <summary>Launches so far on this data folder (1 after the constructor).</summary>
    public int LaunchCount { get; private set; }

    /// <summary>How drags are delivered; <see cref="DragMode.Auto"/> until the first drag has decided it.</summary>
    public DragMode DragDelivery => _dragMode;

    /// <summary>The stand-ins the harness added to the scene (empty when the real scene has everything).</summary>
    public IReadOnlyList<string> UsesStandIns => _standIns;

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

    /// <summary>The calls the service placeholders (ads, rate prompt, statistics) and the analytics start have received this launch, in order.</summary>
    public IReadOnlyList<string> ServiceCalls => Game.ServiceCalls.All;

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
        _pointer = position;
        Host.InputState.SetPointer(position);
        if (_gesture == GestureState.Pressed)
        {
            _gesture = GestureState.Moving;
        }
    }

    /// <summary>Presses button 0 at <paramref name="position"/> from the next frame on.</summary>
    public void PressPointer(Vector2 position)
    {
        MovePointer(position);
        Host.InputState.SetButton(0, true);
        _pressPosition = position;
        _gesture = GestureState.Pressed;
        _dragBegun = false;
    }

    /// <summary>Releases button 0 from the next frame on.</summary>
    public void ReleasePointer()
    {
        Host.InputState.SetButton(0, false);
        _gesture = GestureState.Released;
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

        FakeAnalytics? fake = null;
        if (!_options.DesktopAnalytics)
        {
            fake = new FakeAnalytics { OnInitialize = static () => Game.ServiceCalls.Record("Analytics.Initialize") };
        }

        Social = new FakeSocial { OnCall = static call => Game.ServiceCalls.Record("Social." + call) };
        IAds ads = _options.LocalAds is { } local ? new LocalAds(local) : new FakeAds();
        GameBoot.Register(Host, new GameBootOptions { Analytics = fake, Ads = ads, Social = Social, RemoteConfigFile = _options.RemoteConfigFile });
        if (ads is LocalAds localAds)
        {
            Application.Quitting += localAds.Dispose;
        }

        AnalyticsService = GameServices.Analytics;
        AdsService = ads;
        SceneManager.RegisterScene("Main", BuildMainWithStandIns);
        SceneManager.RegisterScene(TeardownScene, static () => { });
        MoveController.Move += _onMove;
        Host.BeforeUpdate += OnBeforeUpdate;
        Autopilot = _options.AutopilotSeed is int seed ? Autopilot.Attach(Host, seed) : null;
        _gesture = GestureState.None;
        _pointer = _previousPointer = Vector2.Zero;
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
        Host.BeforeUpdate -= OnBeforeUpdate;
        Host.RunFrame();
        MoveController.Move -= _onMove;
        Host.Dispose();
    }

    private void BuildMainWithStandIns()
    {
        MainScene.Build();
        _standIns.Clear();
        var gm = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        if (gm is not null)
        {
            AddStandInScreens(gm);
        }

        if (GameObject.FindObjectOfType<MoveController>(includeInactive: true) is null)
        {
            // A canvas of its own, so the UI event system can hit it once it delivers drags.
            var canvas = new GameObject("Canvas (stand-in)");
            canvas.AddComponent<Canvas>();
            var area = new GameObject("MoveController (stand-in)");
            area.transform.SetParent(canvas.transform, false);
            var image = area.AddComponent<Image>();
            image.size = Canvas.ReferenceSize;
            image.color = Color.clear;
            area.AddComponent<MoveController>();
            _standIns.Add("MoveController");
        }
    }

    private void AddStandInScreens(GameManager gm)
    {
        if (gm.panelManager is null)
        {
            var screens = new GameObject("PanelManager (stand-in)");
            gm.panelManager = screens.AddComponent<PanelManager>();
            foreach (var field in typeof(PanelManager).GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (field.FieldType == typeof(GameObject) && field.GetValue(gm.panelManager) is null)
                {
                    var panel = new GameObject(field.Name + " (stand-in)");
                    panel.transform.SetParent(screens.transform, false);
                    field.SetValue(gm.panelManager, panel);
                }
            }

            _standIns.Add("PanelManager");
        }
        else if (gm.panelManager.HomePanel is null)
        {
            gm.panelManager.HomePanel = new GameObject("HomePanel (stand-in)");
            _standIns.Add("HomePanel");
        }
    }

    // Runs where the UI events of a frame land: after the event system, before Update.
    private void OnBeforeUpdate()
    {
        var delta = _pointer - _previousPointer;
        _previousPointer = _pointer;
        if (_gesture == GestureState.Released)
        {
            _gesture = GestureState.None;
            if (_dragBegun && _dragMode == DragMode.Direct)
            {
                FindMoveController()?.OnEndDrag(EventData(Vector2.Zero));
            }

            _dragBegun = false;
            return;
        }

        if (_gesture != GestureState.Moving || delta == Vector2.Zero)
        {
            return;
        }

        if (_dragMode == DragMode.Auto && Vector2.Distance(_pointer, _pressPosition) < EventSystem.dragThreshold)
        {
            // The event system begins no drag before its threshold: nothing to decide from yet.
            return;
        }

        if (_dragMode == DragMode.Auto)
        {
            _dragMode = _moveRaisedFrame == Time.frameCount ? DragMode.EventSystem : DragMode.Direct;
        }

        if (_dragMode != DragMode.Direct || FindMoveController() is not { } controller)
        {
            _dragBegun = true;
            return;
        }

        var data = EventData(delta);
        if (!_dragBegun)
        {
            _dragBegun = true;
            controller.OnBeginDrag(data);
        }
        else
        {
            controller.OnDrag(data);
        }
    }

    private PointerEventData EventData(Vector2 delta) => new() { position = _pointer, delta = delta, pressPosition = _pressPosition };

    private static MoveController? FindMoveController() => GameObject.FindObjectOfType<MoveController>();
}
