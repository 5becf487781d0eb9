using Vantiro.Engine;

namespace Vantiro.Game.Tests.Screens;

/// <summary>Small moves of play on the screens: tapping a control through the pointer, reading which panels show.</summary>
internal static class ScreensPlay
{
    public static readonly string[] MainPanels =
        ["HomePanel", "InGamePanel", "LevelCompletedPanel", "GameOverPanel", "GameOverEffectPanel", "TutorialPanel", "ShopPanel", "GiftPanel", "StartFadeInPanel"];

    public static PanelManager Screens(this GameHarness game) => game.GameManager.panelManager;

    /// <summary>Presses and releases the pointer on the middle of <paramref name="control"/>, a frame each.</summary>
    public static void Tap(this GameHarness game, GameObject control)
    {
        var button = control.GetComponent<Button>() ?? throw new InvalidOperationException(control.name + " is not a button.");
        game.PressPointer(EventSystem.CanvasToScreen(button.GetCanvasCenter()));
        game.Step();
        game.ReleasePointer();
        game.Step();
    }

    /// <summary>The names of the panels shown now, in draw order.</summary>
    public static string[] ShownPanels(this GameHarness game)
    {
        var pm = game.Screens();
        GameObject[] panels =
        [
            pm.HomePanel, pm.InGamePanel, pm.LevelCompletedPanel, pm.GameOverPanel, pm.GameOverEffectPanel,
            pm.TutorialPanel, pm.ShopPanel, pm.GiftPanel, pm.StartFadeInPanel,
        ];
        return panels.Where(p => p.activeSelf).Select(p => p.name).ToArray();
    }

    /// <summary>Gives effects one long, recognisable click and silences every other effect, so playing voices count clicks.</summary>
    public static void ListenForClicks(this GameHarness game)
    {
        var sound = game.GameManager.soundManager;
        sound.butonClick = new AudioClip("test click", new float[44100 * 30]);
        sound.bounce = sound.buy = sound.gameOver = sound.win = sound.gemPick = sound.score = sound.spawn = sound.move = null;
        sound.StopAllAudio();
        game.Step();
    }

    /// <summary>Voices sounding now (after <see cref="ListenForClicks"/>: the clicks played, the music aside).</summary>
    public static int SoundingClicks(this GameHarness game) =>
        GameObject.FindObjectsOfType<AudioSource>().Count(s => s.isPlaying && !s.loop && !s.IsRemoved);
}
