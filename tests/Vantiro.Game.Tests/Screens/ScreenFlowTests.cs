/*
 * Runs the built game scene frame by frame and checks which panels show after a player's input or
 * a win or loss. Each test makes its own GameHarness and steps two frames before it acts, through
 * the pointer or by calling GameManager directly. ShownPanels lists visible panels in a fixed
 * order, so whole arrays can be compared. Timed changes are checked just before and just after the
 * moment they are due. A scene reload brings a new GameManager, so a reference kept from before
 * tells whether a reload took place.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Screens;

public sealed class ScreenFlowTests
{
    [Fact]
    public void SceneStart_OpensOnHome_WithEveryOtherPanelAndTheFlashHidden()
    {
        using var game = new GameHarness();
        game.Step(2);

        // The real screens and drag area, as the scene builds them.
        Assert.Same(game.FindComponent<PanelManager>(), game.GameManager.panelManager);
        Assert.NotNull(game.FindComponent<MoveController>());
        Assert.Equal(["HomePanel"], game.ShownPanels());
        // Lookup by name also finds hidden panels, so this catches a missing or renamed panel that
        // the visibility check above would not notice.
        var names = game.Find("Canvas")!.transform;
        Assert.All(ScreensPlay.MainPanels, n => Assert.NotNull(names.Find(n)));
    }

    [Fact]
    public void FirstDragOnHome_OpensTheHudThroughTheEventSystem()
    {
        using var game = new GameHarness();
        game.Step(2);

        var moves = 0;
        Action count = () => moves++;
        MoveController.Move += count;
        // Move is a static event, so a handler left on it would outlive this game and go on
        // counting in later tests. The finally block removes it even when the drag throws.
        try
        {
            game.DragOnce();
        }
        finally
        {
            MoveController.Move -= count;
        }

        // The harness only drives the pointer: every drag event came from the UI event system.
        Assert.True(moves > 0);
        Assert.Equal(["InGamePanel"], game.ShownPanels());
        Assert.Equal("0", game.Screens().CurrentScoreTextInInGame.text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(3f)]
    public void Loss_KeepsTheHudHalfASecondOfRealTime_ThenShowsGameOver(float timeScale)
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        Time.timeScale = timeScale;

        game.GameManager.GameOver(false);
        // The two steps end at 0.45 and 0.55 real seconds, either side of the half second. A delay
        // in game time would fail here: at scale 3 the first step is already 1.35 game seconds,
        // and at 0.25 both together are under 0.14.
        game.StepSeconds(0.45f);
        Assert.Equal(["InGamePanel"], game.ShownPanels());

        game.StepSeconds(0.1f);
        Assert.Equal(["GameOverPanel"], game.ShownPanels());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Win_ShowsLevelCompletedAfterHalfASecond_ThenTheNextLevelOnHomeAfterOneAndAHalf(float timeScale)
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        gm.CurrentLevel = 3;
        game.DragOnce();
        Time.timeScale = timeScale;

        gm.Win();
        gm.panelManager.OpenLevelCompletedPanel();
        // The label is filled as soon as the panel is asked for, although the HUD stays up for
        // another half second.
        Assert.Equal("Level 3", gm.panelManager.CompletedLevelText.text);
        game.StepSeconds(0.45f);
        Assert.Equal(["InGamePanel"], game.ShownPanels());

        game.StepSeconds(0.1f);
        Assert.Equal(["LevelCompletedPanel"], game.ShownPanels());
        // Time since the win is now 0.45 + 0.1 + 1.35 = 1.9 seconds, just short of 0.5 + 1.5, so
        // the old manager must still be there. The next step reaches 2.1 and must find the
        // reloaded scene.
        game.StepSeconds(1.35f);
        Assert.Same(gm, game.GameManager);

        game.StepSeconds(0.2f);
        Assert.NotSame(gm, game.GameManager);
        Assert.Equal(4, game.GameManager.CurrentLevel);
        Assert.Equal(["HomePanel"], game.ShownPanels());
        Assert.Equal("4", game.Screens().fromLevelText.text);
        Assert.Equal("5", game.Screens().toLevelText.text);
    }

    [Fact]
    public void RestartControl_OnGameOver_ReloadsAtScoreZeroOnHome()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        var gm = game.GameManager;
        // A score other than zero is needed, or the reset checked after the restart would prove
        // nothing.
        gm.score = 9;
        gm.GameOver(false);
        // Runs past the half second in which the HUD is kept, so the game-over screen is up when
        // its button is tapped.
        game.StepSeconds(0.6f);

        game.Tap(game.Find("RestartButton")!);
        game.Step();

        Assert.NotSame(gm, game.GameManager);
        Assert.Equal(0, game.GameManager.score);
        Assert.Equal(["HomePanel"], game.ShownPanels());
        Assert.Equal("0", game.Screens().CurrentScoreTextInHome.text);
    }

    [Fact]
    public void ContinueButton_WhenOffered_TakesTheSecondChanceKeepingTheScore()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        var gm = game.GameManager;
        gm.CurrentLevel = 2;
        gm.score = 9;
        gm.GameOver(false);
        game.StepSeconds(0.6f);

        // No video is ever ready yet, so the button is shown by hand here.
        gm.panelManager.continueButtonObject.SetActive(true);
        game.Tap(gm.panelManager.continueButtonObject);
        game.Step();

        // Both ways out of a loss reload the scene; what sets this one apart is the second-chance
        // flag and the score of 9 carried over.
        Assert.NotSame(gm, game.GameManager);
        Assert.True(game.GameManager.isSecondChance);
        Assert.Equal(9, game.GameManager.score);
        Assert.Equal(["HomePanel"], game.ShownPanels());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Flash_CoversTheScreenForHalfASecondOfGameTime(float timeScale)
    {
        using var game = new GameHarness();
        game.Step(2);
        Time.timeScale = timeScale;
        var pm = game.Screens();

        pm.OpenHomePanel(true);
        Assert.Equal(["HomePanel", "StartFadeInPanel"], game.ShownPanels());

        // StepSeconds counts real time, so the half second of game time is divided by the scale.
        // At scale 2 the checks fall at 0.2 and 0.3 real seconds, which is 0.4 and 0.6 of game
        // time.
        game.StepSeconds((0.5f / timeScale) - 0.05f);
        Assert.True(pm.StartFadeInPanel.activeSelf);
        game.StepSeconds(0.1f);
        Assert.False(pm.StartFadeInPanel.activeSelf);
    }

    [Fact]
    public void TutorialPanel_OpensFromHome_AndItsBackControlReturnsWithAFlash()
    {
        using var game = new GameHarness();
        game.Step(2);

        game.Tap(game.Find("HelpButton")!);
        Assert.Equal(["TutorialPanel"], game.ShownPanels());

        // A drag over the tips turns nothing and starts no run.
        game.DragOnce();
        Assert.False(game.GameManager.isPlay);

        game.Tap(game.Find("BackButton")!);
        Assert.Equal(["HomePanel", "StartFadeInPanel"], game.ShownPanels());
    }
}
