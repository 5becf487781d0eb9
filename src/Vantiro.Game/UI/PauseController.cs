using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Pauses a run: game time stops, sound pauses, turning keys turn nothing, the frame rate drops, and the pause
/// card shows until a click or a key. Space, P or the gamepad's Start toggle it during a run; losing the
/// window's focus or minimising it pauses too, where <see cref="PauseOnFocusLoss"/> allows (never headless,
/// under the autopilot, recording or replaying). The back key (Escape, B) resumes through <see cref="PanelManager.Back"/>. The run's rules do not change.
/// </summary>
public sealed class PauseController : Behaviour
{
    private const int PausedFrameRate = 30;

    // Not the back key, and not the screenshot key (a picture of the card should not end it).
    private static readonly KeyCode[] ResumeKeys = [.. Enum.GetValues<KeyCode>().Where(static k => k is not (KeyCode.Escape or KeyCode.F12))];

    /// <summary>The card shown while paused.</summary>
    public GameObject card = null!;

    private float _savedTimeScale = 1f;
    private int _savedFrameRate;
    private int _pausedFrame = -1;

    /// <summary>Whether losing the window's focus pauses a run (set at boot: a window, no autopilot, no replay).</summary>
    public static bool PauseOnFocusLoss { get; set; }

    public bool IsPaused { get; private set; }

    public override void Update()
    {
        var gm = GameManager.Current;
        var inRun = gm is { isPlay: true, isDead: false } && !Ball.IsGameOver;
        if (!IsPaused)
        {
            if (inRun && ((PauseOnFocusLoss && !Application.isFocused) || Toggled()))
            {
                Pause();
            }

            return;
        }

        if (!inRun)
        {
            Resume();
        }
        else if (_pausedFrame != Time.frameCount && (Toggled() || AnyResumeInput()))
        {
            Resume();
        }
    }

    public override void OnDisable()
    {
        if (IsPaused)
        {
            Resume();
        }
    }

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        _pausedFrame = Time.frameCount;
        _savedTimeScale = Time.timeScale;
        _savedFrameRate = Application.targetFrameRate;
        Time.timeScale = 0f;
        AudioSystem.pause = true;
        TurnInput.Suspended = true;
        Application.targetFrameRate = PausedFrameRate;
        card.SetActive(true);
        Debug.Log("Paused.");
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Time.timeScale = _savedTimeScale;
        AudioSystem.pause = false;
        TurnInput.Suspended = false;
        Application.targetFrameRate = _savedFrameRate;
        card.SetActive(false);
        Debug.Log("Resumed.");
    }

    private static bool Toggled() =>
        Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.P) || Input.GetGamepadButtonDown(GamepadButton.Start);

    // A press anywhere (the card covers the screen, so it reaches nothing beneath) or any key but the back key.
    private static bool AnyResumeInput()
    {
        for (var b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b))
            {
                return true;
            }
        }

        foreach (var k in ResumeKeys)
        {
            if (Input.GetKeyDown(k))
            {
                return true;
            }
        }

        // B is the back key, which resumes too (see AndroidQuit).
        return Input.GetGamepadButtonDown(GamepadButton.A);
    }
}
