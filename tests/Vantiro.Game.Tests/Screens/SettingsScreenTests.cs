/*
 * Exercises the settings screen (volumes, frame cap, key bindings, fullscreen), then the pause
 * menu and the leaderboards that are reached from it or from the settings. Each class has its own
 * helpers that bring a fresh harness to the state under test or send keys to it, and the tests
 * then mix direct calls on the screen with real key and pointer input. Volumes and the frame cap
 * are also checked across a relaunch, after which the managers must be looked up again.
 * Application, Time, Screen and AudioSystem are static, so their values are not tied to one scene.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Screens;

public sealed class SettingsScreenTests
{
    /// <summary>
    /// Opens the panel by a direct call, so no tap or focus on the home screen is involved; the
    /// extra frame lets it take effect before a test sends input.
    /// </summary>
    private static GameHarness OnSettings()
    {
        var game = new GameHarness();
        game.Step(2);
        game.GameManager.statsManager.GamesPlayedCount = 1;
        game.Screens().OpenSettingsPanel();
        game.Step();
        return game;
    }

    /// <summary>
    /// One step is a tenth, and the result is both rounded to tenths and kept within 0 and 1. Ten
    /// steps down from 0.7 would give -0.3 and stop at 0; one step up from 0.33 gives 0.43, which
    /// lands on 0.4.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 1f)]
    [InlineData(1f, -1, 0.9f)]
    [InlineData(0f, -1, 0f)]
    [InlineData(0.7f, -10, 0f)]
    [InlineData(0.33f, 1, 0.4f)]  // back on the step grid
    public void VolumeSteps_StayOnTheGrid_AndWithinSilenceAndFull(float level, int step, float expected) =>
        Assert.Equal(expected, SettingsScreen.Steps(level, step), 4);

    [Fact]
    public void Volumes_AreStored_ScaleTheMusicAtOnce_AndAreBackAfterARelaunch()
    {
        using var game = OnSettings();
        var screen = game.Screens().settingsScreen;
        var sound = game.GameManager.soundManager;

        // Both levels start full, so five steps down leave 0.5 for music and two leave 0.8 for
        // effects.
        screen.StepMusic(-5);
        screen.StepEffects(-2);

        Assert.Equal(0.5f, sound.MusicLevel, 3);
        Assert.Equal(0.8f, sound.EffectsLevel, 3);
        // Looping sources are taken to be the music. The level multiplies the base volume and does
        // not replace it, so at 0.5 each source plays at half of musicVolume.
        var music = GameObject.FindObjectsOfType<AudioSource>().Where(s => s.loop).ToList();
        Assert.All(music, s => Assert.Equal(sound.musicVolume * 0.5f, s.volume, 4));
        Assert.Equal(["SOUND: ON", "50%", "80%"], [screen.soundText.text, screen.musicValueText.text, screen.effectsValueText.text]);

        game.Relaunch();
        game.Step(2);
        // Looked up afresh, because the manager held above belongs to the launch before. The
        // comparison has no tolerance: the stored levels must come back exactly.
        Assert.Equal((0.5f, 0.8f), (game.GameManager.soundManager.MusicLevel, game.GameManager.soundManager.EffectsLevel));
    }

    [Fact]
    public void FrameCap_StepsThroughTheChoices_PutsEachInForce_AndIsBackAfterARelaunch()
    {
        using var game = OnSettings();
        var screen = game.Screens().settingsScreen;
        // Holds label, target frame rate and vsync count for each step. The walk starts at 120 and
        // takes as many steps as there are choices, so it must end on 120 again.
        var seen = new List<(string, int, int)>();
        for (var i = 0; i < FrameCap.Choices.Length; i++)
        {
            screen.StepFrameCap(1);
            seen.Add((screen.frameCapText.text, Application.targetFrameRate, Application.vSyncCount));
        }

        // Vsync is the odd one out: it has a target of 0 and a vsync count of 1, while a numbered
        // cap has its own target and a count of 0.
        Assert.Equal(
            [("FRAME CAP: 144", 144, 0), ("FRAME CAP: 240", 240, 0), ("FRAME CAP: VSYNC", 0, 1), ("FRAME CAP: 60", 60, 0), ("FRAME CAP: 120", 120, 0)],
            seen);

        // Back from 120 past 60 to vsync, round the list.
        screen.StepFrameCap(-2);
        game.Relaunch();
        game.Step(2);
        Assert.Equal((0, 1), (Application.targetFrameRate, Application.vSyncCount));
    }

    /// <summary>
    /// Zero is a real choice, vsync, and is read back as it is; 75 and -1 are not in the list and
    /// fall back to 120.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(75)]
    [InlineData(-1)]
    public void AStoredFrameCapThatIsNoChoice_ReadsAsTheDefault(int stored)
    {
        using var game = new GameHarness();
        game.Step();
        // Written straight to the store, since stepping through the choices could not produce 75
        // or -1.
        PlayerPrefs.SetInt(FrameCap.Key, stored);
        Assert.Equal(stored == 0 ? 0 : 120, FrameCap.Current);
    }

    [Fact]
    public void AKeyRow_BindsTheNextLetter_WhichThenTurnsTheTower_AndTheOldKeyNoLonger()
    {
        using var game = OnSettings();
        var pm = game.Screens();
        pm.settingsScreen.Listen(KeyAction.TurnLeft);
        game.Step();
        Assert.Equal("TURN LEFT KEY: PRESS A LETTER OR DIGIT", pm.settingsScreen.turnLeftText.text);

        // Keys that cannot be bound are not taken.
        Press(game, KeyCode.Space);
        Assert.NotNull(pm.settingsScreen.Listening);
        Press(game, KeyCode.J);
        Assert.Null(pm.settingsScreen.Listening);
        Assert.Equal(KeyCode.J, KeyBindings.Get(KeyAction.TurnLeft));
        Assert.Equal("TURN LEFT KEY: J", pm.settingsScreen.turnLeftText.text);

        // The screen has to be closed before the keys are tried, so that they act on the tower.
        pm.CloseSettingsPanel();
        game.Step();
        var ring = game.FindComponent<Helix>()!.transform;
        // A is the default key for turning left. It is tried before J, because the checks need a
        // tower still at its starting rotation and a run not yet begun, and J changes both.
        Hold(game, KeyCode.A, 10);
        Assert.Equal(Quaternion.Identity, ring.rotation);
        Assert.False(game.GameManager.isPlay);
        Hold(game, KeyCode.J, 10);
        Assert.True(game.GameManager.isPlay);
        Assert.NotEqual(Quaternion.Identity, ring.rotation);
    }

    [Fact]
    public void BindingAKeyAnotherActionHolds_SwapsThem()
    {
        using var game = new GameHarness();
        game.Step();

        // The defaults are A for left, D for right and P for pause. Giving D to left hands A to
        // right, so neither action is left without a key; the refused Escape leaves pause on P.
        Assert.True(KeyBindings.Set(KeyAction.TurnLeft, KeyCode.D));
        Assert.False(KeyBindings.Set(KeyAction.Pause, KeyCode.Escape));

        Assert.Equal((KeyCode.D, KeyCode.A, KeyCode.P), (KeyBindings.Get(KeyAction.TurnLeft), KeyBindings.Get(KeyAction.TurnRight), KeyBindings.Get(KeyAction.Pause)));
    }

    [Fact]
    public void BackWhileAKeyRowListens_StopsListening_ThenLeavesTheScreen_WithoutCountingTowardsQuitting()
    {
        using var game = OnSettings();
        var pm = game.Screens();
        pm.settingsScreen.Listen(KeyAction.Pause);

        // The first Escape is used up by the listening row, so the screen stays open and pause
        // keeps its key; only the second one reaches the screen.
        Press(game, KeyCode.Escape);
        Assert.Null(pm.settingsScreen.Listening);
        Assert.True(pm.SettingsPanel.activeSelf);
        Assert.Equal(KeyCode.P, KeyBindings.Get(KeyAction.Pause));

        Press(game, KeyCode.Escape);
        Assert.False(pm.SettingsPanel.activeSelf);
        Assert.True(pm.HomePanel.activeSelf);
        Assert.Empty(game.Toast.Shown);
    }

    [Fact]
    public void Fullscreen_AsksTheWindow()
    {
        using var game = OnSettings();
        // Taking the request also clears it. The request is static, so one left from elsewhere
        // would otherwise satisfy the check below.
        Screen.TakeFullScreenRequest();

        game.Screens().settingsScreen.ToggleFullscreen();

        Assert.True(Screen.TakeFullScreenRequest());
    }

    private static void Press(GameHarness game, KeyCode key)
    {
        game.Host.InputState.PressKey(key);
        game.Step();
    }

    /// <summary>
    /// Unlike Press, keeps the key down over several frames. The frame after the release lets the
    /// game see the key up before the next input.
    /// </summary>
    private static void Hold(GameHarness game, KeyCode key, int frames)
    {
        game.Host.InputState.SetKey(key, true);
        game.Step(frames);
        game.Host.InputState.SetKey(key, false);
        game.Step();
    }
}

public sealed class PauseMenuTests
{
    /// <summary>
    /// The run must be going before P is sent, as the pause key does nothing outside one; both
    /// checks make a failed setup show here and not in a test.
    /// </summary>
    private static GameHarness Paused()
    {
        var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        Assert.True(game.GameManager.isPlay);
        game.Host.InputState.PressKey(KeyCode.P);
        game.Step();
        Assert.True(game.Screens().pauseController!.IsPaused);
        return game;
    }

    [Fact]
    public void Settings_OpenOverThePausedRun_BackReturnsToTheMenu_AndANewCapIsWhatResumeGoesBackTo()
    {
        using var game = Paused();
        var pm = game.Screens();
        var pause = pm.pauseController!;
        var time = Time.time;

        game.Tap(game.Find("PauseSettingsButton")!);
        Assert.True(pm.SettingsPanel.activeSelf);
        Assert.False(game.Find("PauseCard") is not null);
        Assert.True(pause.IsPaused);

        // Clicks and keys on the settings do not resume the run under them.
        pm.settingsScreen.StepFrameCap(1);
        game.Host.InputState.PressKey(KeyCode.Q);
        game.Step(5);
        Assert.True(pause.IsPaused);
        Assert.Equal(time, Time.time);

        // Escape steps back one level only: it closes the settings and brings the menu card back,
        // and the run stays paused.
        game.Host.InputState.PressKey(KeyCode.Escape);
        game.Step();
        Assert.False(pm.SettingsPanel.activeSelf);
        Assert.NotNull(game.Find("PauseCard"));

        game.Tap(game.Find("ResumeButton")!);
        Assert.False(pause.IsPaused);
        // One step on from the default 120 is 144. It is read after resuming, so the cap chosen
        // during the pause must win over the one in force when the pause began.
        Assert.Equal(144, Application.targetFrameRate);
    }

    [Fact]
    public void Home_LeavesTheRunForTheHomeScreen()
    {
        using var game = Paused();
        var lost = game.GameManager;

        game.Tap(game.Find("PauseHomeButton")!);
        game.Step(2);

        Assert.NotSame(lost, game.GameManager);
        Assert.False(game.GameManager.isPlay);
        Assert.True(game.Screens().HomePanel.activeSelf);
        // Time scale and audio pause are static and outlive the scene, so leaving has to reset
        // them, or the home screen would open frozen and silent.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioSystem.pause);
    }

    [Fact]
    public void Quit_Quits()
    {
        using var game = Paused();

        game.Tap(game.Find("PauseQuitButton")!);

        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void Space_PressesTheFocusedButton_AndDoesNotPauseAgain()
    {
        using var game = Paused();

        // Space is both a pause key and a press on the focused button, which is Resume here. The
        // frames after it would reveal a second pause set off by the same press.
        game.Host.InputState.PressKey(KeyCode.Space);
        game.Step(3);

        Assert.False(game.Screens().pauseController!.IsPaused);
        Assert.Null(game.Find("PauseCard"));
    }
}

public sealed class ServiceScreensByKeysTests
{
    [Fact]
    public void TheLeaderboards_OpenedFromTheSettingsByKeys_TakeTheFocus_AndBackReturnsToTheSettings()
    {
        // The leaderboards need a game service behind them, which this option supplies locally.
        using var game = new GameHarness(new HarnessOptions { LocalServices = true });
        game.Step(3);
        var pm = game.Screens();
        pm.OpenSettingsPanel();
        game.Step();

        // Up from the first row goes round to the last ones: BACK, then LEADERBOARDS above it.
        Press(game, KeyCode.Tab);
        Press(game, KeyCode.UpArrow);
        Press(game, KeyCode.UpArrow);
        Assert.Equal("LeadersButton", UIFocus.Focused?.gameObject.name);
        Press(game, KeyCode.Return);
        Assert.True(GameServices.GameService.IsScreenOpen);

        // The service screen's own buttons take the focus; the game's beneath it are out of reach.
        Press(game, KeyCode.Tab);
        Assert.False(UIFocus.Focused!.transform.IsChildOf(pm.transform));

        // Escape closes just the topmost screen, leaving the settings open beneath it; the focus
        // is checked one frame later, once it has moved back to them.
        Press(game, KeyCode.Escape);
        Assert.False(GameServices.GameService.IsScreenOpen);
        Assert.True(pm.SettingsPanel.activeSelf);
        game.Step();
        Assert.True(UIFocus.Focused!.transform.IsChildOf(pm.SettingsPanel.transform));
    }

    private static void Press(GameHarness game, KeyCode key)
    {
        game.Host.InputState.PressKey(key);
        game.Step();
    }
}
