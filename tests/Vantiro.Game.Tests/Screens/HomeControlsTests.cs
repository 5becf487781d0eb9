/*
 * Checks which home-screen controls show and what tapping them does, by stepping a simulated game
 * frame by frame and reading the panel objects in between. Tests that need a device with earlier
 * games start from ReturningPlayer, which stores a play count and reloads the scene; the others
 * use a bare harness, where no game has been played yet. Taps go through the pointer, so a control
 * has to be showing before it is tapped: the sound button, for one, is reached by opening the
 * settings first.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Screens;

public sealed class HomeControlsTests
{
    /// <summary>A harness on a device that has played before, back on a fresh home screen.</summary>
    private static GameHarness ReturningPlayer()
    {
        var game = new GameHarness();
        game.Step(2);
        // The count goes in before the reload, so that the home screen is built again with it
        // already in place. The reload replaces the game manager, so callers look up the manager
        // and panels from the returned harness and keep none from before.
        game.GameManager.statsManager.GamesPlayedCount = 3;
        game.GameManager.ReloadScene();
        game.Step(2);
        return game;
    }

    [Fact]
    public void FirstEverHome_ShowsTheHandHint_AndHidesSettingsAndShop()
    {
        using var game = new GameHarness();
        game.Step(2);
        var pm = game.Screens();

        Assert.True(pm.tutorialSliderObject.activeSelf);
        Assert.False(pm.settingsButtonObject.activeSelf);
        Assert.False(pm.shopButtonObject.activeSelf);
    }

    [Fact]
    public void ReturningHome_HidesTheHint_ShowsSettingsAndShop_AndHidesTheGiftWithoutNetworkTime()
    {
        using var game = ReturningPlayer();
        var pm = game.Screens();

        Assert.False(pm.tutorialSliderObject.activeSelf);
        Assert.True(pm.settingsButtonObject.activeSelf);
        Assert.True(pm.shopButtonObject.activeSelf);
        Assert.False(pm.SettingsPanel.activeSelf);
        Assert.False(pm.freeGiftButton.gameObject.activeSelf);
    }

    [Fact]
    public void HandHint_HidesInTheFirstFrameOfPlay_AndStaysHidden()
    {
        using var game = new GameHarness();
        game.Step(2);
        var hint = game.Screens().tutorialSliderObject;

        // Setting the flag directly starts play without a drag, so the hint has to react to the
        // flag itself.
        game.GameManager.isPlay = true;
        game.Step();
        Assert.False(hint.activeSelf);

        // With the flag cleared again, thirty frames give a hint that merely mirrored it time to
        // come back.
        game.GameManager.isPlay = false;
        game.Step(30);
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void SettingsButton_OpensTheSettingsScreen_AndBackReturnsHome_WithAClickEachTime()
    {
        using var game = ReturningPlayer();
        // This swaps the clips on the sound manager in use now, so it has to follow the reload in
        // ReturningPlayer.
        game.ListenForClicks();
        var pm = game.Screens();

        game.Tap(pm.settingsButtonObject);
        Assert.True(pm.isSettingsButtonsOpen);
        Assert.True(pm.SettingsPanel.activeSelf);
        Assert.False(pm.HomePanel.activeSelf);
        Assert.True(pm.soundButtonObject.activeInHierarchy);
        Assert.True(pm.leadersButtonObject.activeInHierarchy);
        Assert.Equal(1, game.SoundingClicks());

        game.Tap(pm.SettingsPanel.transform.Find("Card")!.Find("BackButton")!.gameObject);
        Assert.False(pm.isSettingsButtonsOpen);
        Assert.False(pm.SettingsPanel.activeSelf);
        Assert.True(pm.HomePanel.activeSelf);
        Assert.True(pm.shopButtonObject.activeSelf);
        // The test click lasts far longer than these few frames, so the first voice is still
        // sounding when the second starts: one click plus one makes 2.
        Assert.Equal(2, game.SoundingClicks());
    }

    [Fact]
    public void OpeningHomeWithTheSettingsOpen_ClosesThem()
    {
        using var game = ReturningPlayer();
        var pm = game.Screens();
        game.Tap(pm.settingsButtonObject);

        // The panel is opened by a direct call, not by the back button, so opening home must
        // itself clear the settings state.
        pm.OpenHomePanel(false);

        Assert.False(pm.isSettingsButtonsOpen);
        Assert.False(pm.SettingsPanel.activeSelf);
        Assert.True(pm.shopButtonObject.activeSelf);
    }

    [Fact]
    public void SoundButton_SwitchesEffectsAndMusicTogether_AndItsIcon()
    {
        using var game = ReturningPlayer();
        var pm = game.Screens();
        var sound = game.GameManager.soundManager;
        game.Tap(pm.settingsButtonObject);

        // The two flags run opposite ways: isMute is true when effects are off, isMusic is true
        // when music is on. Sound off therefore reads true and false, and the second tap turns
        // both round.
        game.Tap(pm.soundButtonObject);
        Assert.True(sound.isMute);
        Assert.False(sound.isMusic);
        Assert.Same(pm.soundOffSprite, pm.soundButtonImage.sprite);

        game.Tap(pm.soundButtonObject);
        Assert.False(sound.isMute);
        Assert.True(sound.isMusic);
        Assert.Same(pm.soundOnSprite, pm.soundButtonImage.sprite);
    }

    [Fact]
    public void MutedDevice_OpensHomeWithTheSoundOffIcon()
    {
        using var game = ReturningPlayer();
        game.GameManager.soundManager.isMute = true;

        game.Screens().OpenHomePanel(false);

        Assert.Same(BuiltinSprites.SoundOff, game.Screens().soundButtonImage.sprite);
    }

    [Fact]
    public void GiftCountdownReachingZero_SwitchesTheButtonToTheReadyLook()
    {
        using var game = ReturningPlayer();
        var pm = game.Screens();

        // The waiting look, as a gift state other than 0 or 4 leaves it.
        pm.freeGiftButton.gameObject.SetActive(true);
        pm.freeGiftButton.interactable = false;
        pm.freeGiftText.gameObject.SetActive(false);
        pm.freeGiftTimerText.gameObject.SetActive(true);
        var gift = game.GameManager.giftManager;
        // Puts the clock exactly on the boundary. With a gift given at 10:00 and an interval of
        // one hour, now becomes 11:00 and nothing is left to wait, which must already count as
        // ready.
        gift.now = gift.lastGivenGiftDate + gift.NextGiftInterval;
        game.Step();

        Assert.True(pm.freeGiftButton.interactable);
        Assert.True(pm.freeGiftText.gameObject.activeSelf);
        Assert.False(pm.freeGiftTimerText.gameObject.activeSelf);
    }
}
