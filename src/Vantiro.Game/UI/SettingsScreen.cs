using System.Globalization;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The settings screen: the sound switch (effects and music together, as on the home screen before), the
/// music and effects volumes, fullscreen, the frame-rate cap, the turning and pause keys, the accessibility
/// switches and the leaderboards. Every choice is stored at once. Opened from the home screen or the pause
/// menu; the back key or BACK returns there.
/// </summary>
/// <remarks>
/// A key row listens for the next letter or digit; Escape (or B) stops listening without leaving the screen.
/// </remarks>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>How much one step of a volume slider moves it.</summary>
    public const float VolumeStep = 0.1f;

    public UIText soundText = null!;
    public Slider musicSlider = null!;
    public UIText musicValueText = null!;
    public Slider effectsSlider = null!;
    public UIText effectsValueText = null!;
    public UIText fullscreenText = null!;
    public UIText frameCapText = null!;
    public UIText turnLeftText = null!;
    public UIText turnRightText = null!;
    public UIText pauseKeyText = null!;

    private KeyAction? _listening;
    private bool _shownFullscreen;

    /// <summary>The key row waiting for a key, or null.</summary>
    public KeyAction? Listening => _listening;

    public override void OnEnable() => Refresh();

    public override void OnDisable() => _listening = null;

    public override void Update()
    {
        if (Screen.fullScreen != _shownFullscreen)
        {
            Refresh();
        }

        if (_listening is not { } action)
        {
            return;
        }

        foreach (var k in KeyBindings.Bindable)
        {
            if (Input.GetKeyDown(k))
            {
                KeyBindings.Set(action, k);
                _listening = null;
                Click();
                Refresh();
                return;
            }
        }
    }

    /// <summary>Stops listening for a key; false when no key row was listening.</summary>
    public bool CancelListening()
    {
        if (_listening is null)
        {
            return false;
        }

        _listening = null;
        Refresh();
        return true;
    }

    public void ToggleSound()
    {
        GameManager.Current!.panelManager.SoundButton_Click();
        Refresh();
    }

    public void StepMusic(int step)
    {
        if (GameManager.Current is not { soundManager: var sound })
        {
            return;
        }

        sound.MusicLevel = Steps(sound.MusicLevel, step);
        Refresh();
    }

    public void StepEffects(int step)
    {
        if (GameManager.Current is not { soundManager: var sound })
        {
            return;
        }

        sound.EffectsLevel = Steps(sound.EffectsLevel, step);
        Click();
        Refresh();
    }

    public void ToggleFullscreen()
    {
        Click();
        Screen.RequestFullScreen(!Screen.fullScreen);
        fullscreenText.text = "FULLSCREEN: " + (Screen.fullScreen ? "OFF" : "ON");
    }

    public void StepFrameCap(int step)
    {
        Click();
        FrameCap.Step(step);
        if (GameManager.Current!.panelManager.pauseController is { IsPaused: true } pause)
        {
            // Paused, the loop runs slowly; the new cap is what it comes back to.
            pause.ResumeFrameRate = FrameCap.TargetFrameRate;
            Application.vSyncCount = FrameCap.Current == 0 ? 1 : 0;
        }
        else
        {
            FrameCap.Apply();
        }

        Refresh();
    }

    public void Listen(KeyAction action)
    {
        Click();
        _listening = action;
        Refresh();
    }

    /// <summary>Writes every row from the stored choices.</summary>
    public void Refresh()
    {
        var gm = GameManager.Current;
        var muted = gm?.soundManager.isMute ?? false;
        soundText.text = "SOUND: " + (muted ? "OFF" : "ON");
        var music = gm?.soundManager.MusicLevel ?? 1f;
        var effects = gm?.soundManager.EffectsLevel ?? 1f;
        musicSlider.value = music;
        effectsSlider.value = effects;
        musicValueText.text = Percent(music);
        effectsValueText.text = Percent(effects);
        _shownFullscreen = Screen.fullScreen;
        fullscreenText.text = "FULLSCREEN: " + (_shownFullscreen ? "ON" : "OFF");
        frameCapText.text = "FRAME CAP: " + FrameCap.Label;
        turnLeftText.text = KeyRow("TURN LEFT", KeyAction.TurnLeft);
        turnRightText.text = KeyRow("TURN RIGHT", KeyAction.TurnRight);
        pauseKeyText.text = KeyRow("PAUSE", KeyAction.Pause);
    }

    /// <summary>A volume moved by whole steps, kept on the step grid and within 0 to 1.</summary>
    internal static float Steps(float level, int step) => Math.Clamp(MathF.Round((level / VolumeStep) + step) * VolumeStep, 0f, 1f);

    private string KeyRow(string name, KeyAction action) =>
        name + " KEY: " + (_listening == action ? "PRESS A LETTER OR DIGIT" : KeyBindings.Name(KeyBindings.Get(action)));

    private static string Percent(float level) => ((int)MathF.Round(level * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static void Click() => GameManager.Current!.soundManager.Play_Sound("butonClick", 0.3f);
}
