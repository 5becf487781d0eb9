using System.Numerics;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Screens;

/// <summary>
/// The game played with a gamepad alone, through the input seam (the machine has no virtual input device): the
/// d-pad moves the focus, A presses, B goes back, Start pauses, the d-pad turns the tower in a run.
/// </summary>
public sealed class PadPlayThroughTests
{
    [Fact]
    public void HomeSettingsShopRunPauseLossAndContinue_ByPadAlone()
    {
        using var game = new GameHarness(new HarnessOptions { LocalAds = SecondChanceFlowTests.QuickAds });
        game.Step(2);
        var gm = game.GameManager;
        gm.statsManager.GamesPlayedCount = 1;

        // The water rises from level 20; a score carried over lets a loss offer the continue video.
        gm.CurrentLevel = 25;
        gm.score = 12;
        gm.ReloadScene();
        game.Step(2);
        gm = game.GameManager;
        var pm = game.Screens();

        // Home: the first d-pad press shows the focus on the settings button; A opens the settings.
        Pad(game, GamepadButton.DPadDown);
        Assert.Equal("SettingsButton", Focused());
        Pad(game, GamepadButton.A);
        Assert.True(pm.SettingsPanel.activeSelf);
        Assert.Equal("SoundButton", Focused());

        // Music two steps down, the frame cap one step on.
        Pad(game, GamepadButton.DPadDown);
        Pad(game, GamepadButton.DPadLeft);
        Pad(game, GamepadButton.DPadLeft);
        Assert.Equal(0.8f, gm.soundManager.MusicLevel, 3);
        Pad(game, GamepadButton.DPadDown);
        Pad(game, GamepadButton.DPadDown);
        Pad(game, GamepadButton.DPadDown);
        Assert.Equal("FrameCapButton", Focused());
        Pad(game, GamepadButton.DPadRight);
        Assert.Equal(144, FrameCap.Current);
        Assert.Equal(144, Application.targetFrameRate);

        // B goes back home, and is not counted towards quitting.
        Pad(game, GamepadButton.B);
        Assert.True(pm.HomePanel.activeSelf);
        Assert.Equal("SettingsButton", Focused());

        // The shop and back.
        Pad(game, GamepadButton.DPadDown);
        Assert.Equal("ShopButton", Focused());
        Pad(game, GamepadButton.A);
        Assert.True(pm.ShopPanel.activeSelf);
        Pad(game, GamepadButton.B);
        Assert.True(pm.HomePanel.activeSelf);
        Assert.Empty(game.Toast.Shown);

        // The d-pad turns the tower on the home screen, which starts a run.
        var ring = game.FindComponent<Helix>()!.transform;
        var before = ring.rotation;
        game.Host.InputState.SetGamepad(Vector2.Zero, InputSnapshot.PadBit(GamepadButton.DPadRight));
        game.Step(20);
        game.Host.InputState.SetGamepad(Vector2.Zero, 0);
        game.Step();
        Assert.True(gm.isPlay);
        Assert.NotEqual(before, ring.rotation);

        // Start pauses; the menu's focus starts on Resume; d-pad down and A open its settings; B twice resumes.
        Pad(game, GamepadButton.Start);
        Assert.True(pm.pauseController!.IsPaused);
        Assert.Equal("ResumeButton", Focused());
        Pad(game, GamepadButton.DPadDown);
        Pad(game, GamepadButton.A);
        Assert.True(pm.SettingsPanel.activeSelf);
        Assert.True(pm.pauseController!.IsPaused);
        Pad(game, GamepadButton.B);
        Assert.False(pm.SettingsPanel.activeSelf);
        Assert.Equal("ResumeButton", Focused());
        Pad(game, GamepadButton.B);
        Assert.False(pm.pauseController!.IsPaused);
        Assert.Equal(144, Application.targetFrameRate);

        // A real loss: the water rises over the ball.
        Assert.True(game.StepUntil(() => pm.GameOverPanel.activeSelf, 90f), "no loss");
        game.Step();
        Assert.True(pm.continueButtonObject.activeSelf);
        Assert.Equal("ContinueButton", Focused());
        var lostWith = gm.score;
        Assert.True(lostWith >= 12);

        // A presses continue; the video plays through and the run goes on from its score.
        Pad(game, GamepadButton.A);
        Assert.True(game.StepUntil(() => RewardedVideoOverlay.Current is not null, 1f), "no video");
        var video = RewardedVideoOverlay.Current!;
        Assert.True(game.StepUntil(() => video.IsClosed, 8f));
        Assert.True(video.IsRewarded);
        Assert.True(game.GameManager.isSecondChance);
        Assert.Equal(lostWith, game.GameManager.score);
        Assert.False(Application.IsQuitRequested);
    }

    private static string? Focused() => UIFocus.Focused?.gameObject.name;

    private static void Pad(GameHarness game, GamepadButton button)
    {
        game.Host.InputState.PressGamepadButton(button);
        game.Step(2);
    }
}
