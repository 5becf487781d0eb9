using System.Numerics;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// Plays the game like a player, through the pointer only. Each frame it looks at which screen is shown and
/// moves and presses the pointer for the next frame: during a run its steering drags the gap or a safe
/// platform under the ball, on the home screen it drags to start, and after a loss it takes the second chance
/// whenever the continue button is offered (else it clicks the restart control). A rewarded video it watches
/// to the end, hands off. A rate dialog in the way is answered with "remind me later", as a player keen to play would.
/// </summary>
/// <remarks>It never moves an object and never calls the game.</remarks>
public sealed class Autopilot
{
    private readonly EngineHost _host;
    private readonly Action _onFrame;
    private readonly PilotFinger _finger = new();
    private readonly PilotSteering _steering;

    private int _sceneLoads = -1;
    private GameManager? _gm;
    private Button? _target;
    private int _clickStep;
    private int _waitFrames;

    private Autopilot(EngineHost host, int seed)
    {
        _host = host;
        _onFrame = OnFrame;
        _steering = new PilotSteering(_finger, seed);
    }

    /// <summary>The chance, per ring it aims for, that the autopilot misjudges the spot like a hurried player.</summary>
    public double SlipChance
    {
        get => _steering.SlipChance;
        set => _steering.SlipChance = value;
    }

    /// <summary>Restart controls clicked since attaching.</summary>
    public int RestartClicks { get; private set; }

    /// <summary>Continue buttons clicked since attaching.</summary>
    public int ContinueClicks { get; private set; }

    /// <summary>Rate dialogs answered since attaching.</summary>
    public int RateDialogAnswers { get; private set; }

    /// <summary>Runs the autopilot from now on: it writes the pointer into the host's input before each update, for the next frame.</summary>
    /// <remarks>Its slips come from a generator of its own (seeded by <paramref name="seed"/>), so the game's draws are not disturbed.</remarks>
    public static Autopilot Attach(EngineHost host, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(host);
        var pilot = new Autopilot(host, seed);
        host.BeforeUpdate += pilot._onFrame;
        return pilot;
    }

    /// <summary>Stops playing and lets go of the pointer.</summary>
    public void Detach()
    {
        _host.BeforeUpdate -= _onFrame;
        _finger.Held = false;
        _host.InputState.SetButton(0, false);
    }

    private void OnFrame()
    {
        Think();
        _host.InputState.SetPointer(_finger.Pointer);
        _host.InputState.SetButton(0, _finger.Held);
    }

    private void Think()
    {
        var gm = GameManager.Current;
        if (gm is null || gm.IsDestroyed)
        {
            _finger.Held = false;
            return;
        }

        if (_sceneLoads != SceneManager.LoadCount || gm != _gm)
        {
            NewScene(gm);
        }

        if (GameServices.Ads.RewardedVideo.IsShowing)
        {
            // Watched to the end: the close control is left alone.
            _finger.Held = false;
            return;
        }

        var panels = gm.panelManager;
        if (_clickStep > 0 || GameServices.RateDialog.IsOpen || panels.GameOverPanel.activeInHierarchy)
        {
            ClickGameOverControl(panels);
            return;
        }

        if (gm.isPlay)
        {
            _steering.Steer(gm);
            return;
        }

        if (!gm.isDead && panels.HomePanel.activeInHierarchy)
        {
            BeginRun();
            return;
        }

        // Won, or waiting for a screen: hands off.
        _finger.Held = false;
    }

    private void NewScene(GameManager gm)
    {
        _gm = gm;
        _sceneLoads = SceneManager.LoadCount;
        _steering.Reset();
        _target = null;
        _clickStep = 0;
        _waitFrames = 0;
        _finger.Held = false;
        _finger.LastDx = 0f;
        _finger.DragPoint = FindDragPoint();
        _finger.Pointer = _finger.DragPoint;
    }

    // A spot on the drag area that no control covers, low in the picture where a thumb rests.
    private static Vector2 FindDragPoint()
    {
        ReadOnlySpan<float> xs = [0f, 0f, -250f, 250f, 0f, 0f];
        ReadOnlySpan<float> ys = [-260f, -480f, -260f, -260f, 0f, 320f];
        for (var i = 0; i < xs.Length; i++)
        {
            var canvas = new Vector2(xs[i], ys[i]);
            if (EventSystem.FindDragHandler(EventSystem.Raycast(canvas)) is MoveController)
            {
                return EventSystem.CanvasToScreen(canvas);
            }
        }

        return EventSystem.CanvasToScreen(new Vector2(0f, -260f));
    }

    private void BeginRun()
    {
        if (!_finger.Held)
        {
            _finger.Grip();
            return;
        }

        // Swipe across until the drag takes; the run starts on its first event.
        _finger.Move(Screen.width * 0.012f);
    }

    private void ClickGameOverControl(PanelManager panels)
    {
        if (_finger.Held && _clickStep == 0)
        {
            // Lift the finger from the drag first.
            _finger.Held = false;
            return;
        }

        if (_clickStep == 0)
        {
            _target = GameServices.RateDialog.IsOpen ? FindRemindLater() : FindContinue(panels) ?? FindRestart(panels.GameOverPanel);
            if (_target is null)
            {
                return;
            }

            _clickStep = 1;
            _waitFrames = 15;
            return;
        }

        if (_target is null || _target.IsDestroyed || !_target.isActiveAndEnabled)
        {
            _clickStep = 0;
            return;
        }

        if (_waitFrames > 0)
        {
            _waitFrames--;
            _finger.Pointer = ScreenPoint(_target.transform);
            return;
        }

        switch (_clickStep)
        {
            case 1:
                _finger.Pointer = ScreenPoint(_target.transform);
                _finger.Held = true;
                _clickStep = 2;
                break;
            default:
                // Let go over the control: the click. The scene reloads at the end of the frame that follows.
                _finger.Held = false;
                _clickStep = 0;
                _waitFrames = 0;
                if (_target == GameServices.RateDialog.AnswerButton(RateDialogResult.Remind))
                {
                    RateDialogAnswers++;
                }
                else if (_target.gameObject == panels.continueButtonObject)
                {
                    ContinueClicks++;
                }
                else
                {
                    RestartClicks++;
                }

                break;
        }
    }

    // The continue button, when the game-over screen offers it.
    private static Button? FindContinue(PanelManager panels) =>
        panels.continueButtonObject is { activeInHierarchy: true } go && go.GetComponent<Button>() is { interactable: true } b && b.isActiveAndEnabled ? b : null;

    private static Button? FindRemindLater() => GameServices.RateDialog.AnswerButton(RateDialogResult.Remind);

    // The restart control: the game-over screen's shown button that reads "restart", else its first shown one.
    private static Button? FindRestart(GameObject panel)
    {
        Button? first = null;
        var root = panel.transform;
        return Search(root, ref first) ?? first;

        static Button? Search(Transform t, ref Button? first)
        {
            if (!t.gameObject.activeSelf)
            {
                return null;
            }

            if (t.gameObject.GetComponent<Button>() is { interactable: true } b && b.isActiveAndEnabled)
            {
                if (t.gameObject.name.Contains("estart", StringComparison.OrdinalIgnoreCase))
                {
                    return b;
                }

                first ??= b;
            }

            for (var i = 0; i < t.childCount; i++)
            {
                if (Search(t.GetChild(i), ref first) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }

    private static Vector2 ScreenPoint(Transform t)
    {
        var canvas = Vector2.Zero;
        var scale = Vector2.One;
        Locate(t, ref canvas, ref scale);
        return EventSystem.CanvasToScreen(canvas);
    }

    private static void Locate(Transform t, ref Vector2 center, ref Vector2 scale)
    {
        if (t.parent is null || t.gameObject.GetComponent<Canvas>() is not null)
        {
            center = Vector2.Zero;
            scale = Vector2.One;
            return;
        }

        Locate(t.parent, ref center, ref scale);
        var lp = t.localPosition;
        var ls = t.localScale;
        center += scale * new Vector2(lp.X, lp.Y);
        scale *= new Vector2(ls.X, ls.Y);
    }
}
