using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Pauses a run: game time stops, sound pauses, turning keys turn nothing, the frame rate drops, and the pause
/// menu shows (Resume, Settings, Home, Quit). Space, the pause key (P unless rebound) or the gamepad's Start
/// toggle it during a run; losing the window's focus or minimising it pauses too, where
/// <see cref="PauseOnFocusLoss"/> allows (never headless, under the autopilot, recording or replaying). In the
/// menu, the back key (Escape, B) resumes through <see cref="PanelManager.Back"/>, as do a click beside the
/// buttons and any key that does not move the focus or press a button. The run's rules do not change.
/// </summary>
public sealed class PauseController : Behaviour
{
    private const int PausedFrameRate = 30;

    // Not the back key, the screenshot key (a picture of the card should not end it), nor the keys that move
    // the focus and press the menu's buttons.
    private static readonly KeyCode[] ResumeKeys = [.. Enum.GetValues<KeyCode>().Where(static k => k is not (KeyCode.Escape or KeyCode.F12
        or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.Tab or KeyCode.BackTab
        or KeyCode.Return or KeyCode.Space))];

    /// <summary>The card shown while paused.</summary>
    public GameObject card = null!;

    private float _savedTimeScale = 1f;
    private int _pausedFrame = -1;

    /// <summary>Whether losing the window's focus pauses a run (set at boot: a window, no autopilot, no replay).</summary>
    public static bool PauseOnFocusLoss { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>The settings screen is open over the paused run (the card waits behind it).</summary>
    public bool InSettings { get; private set; }

    /// <summary>The frame rate a resume goes back to.</summary>
    public int ResumeFrameRate { get; set; }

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
        else if (!InSettings && _pausedFrame != Time.frameCount && (Toggled() || AnyResumeInput()))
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
        ResumeFrameRate = Application.targetFrameRate;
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

        if (InSettings)
        {
            InSettings = false;
            GameManager.Current!.panelManager.SettingsPanel.SetActive(false);
        }

        IsPaused = false;
        Time.timeScale = _savedTimeScale;
        AudioSystem.pause = false;
        TurnInput.Suspended = false;
        Application.targetFrameRate = ResumeFrameRate;
        card.SetActive(false);
        Debug.Log("Resumed.");
    }

    /// <summary>The menu's Settings: the settings screen over the paused run; its back returns to the menu.</summary>
    public void OpenSettings()
    {
        if (!IsPaused || GameManager.Current?.panelManager is not { } pm)
        {
            return;
        }

        InSettings = true;
        card.SetActive(false);
        pm.OpenSettingsPanel(fromPause: true);
    }

    /// <summary>Back from the settings screen to the menu.</summary>
    public void CloseSettings()
    {
        InSettings = false;
        if (IsPaused)
        {
            card.SetActive(true);
        }
    }

    /// <summary>The menu's Home: the run is left and the scene starts again on the home screen.</summary>
    public void GoHome()
    {
        Resume();
        GameManager.Current!.ReloadScene();
    }

    /// <summary>The menu's Quit.</summary>
    public void Quit()
    {
        Debug.Log("Quit from the pause menu.");
        Application.Quit();
    }

    // Space presses the focused button when the menu shows one; the focus has it first.
    private static bool Toggled() =>
        (Input.GetKeyDown(KeyCode.Space) && !UIFocus.UsedPressThisFrame) || Input.GetKeyDown(KeyBindings.Get(KeyAction.Pause))
        || Input.GetGamepadButtonDown(GamepadButton.Start);

    // A press beside the menu's buttons (the card covers the screen, so it reaches nothing beneath), or a key
    // that neither moves the focus nor presses a button.
    private static bool AnyResumeInput()
    {
        for (var b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b) && EventSystem.FindButton(EventSystem.Raycast(EventSystem.ScreenToCanvas(Input.GetMouseButtonDownPosition(b)))) is null)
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

        return false;
    }
}
