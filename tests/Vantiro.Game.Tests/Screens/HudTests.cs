/*
 * Checks the numbers and bars shown during and after a run: the completed percentage, the score
 * and best score, the level bar and the floating point and gem texts. Runs are started with a
 * drag, then scores, ring counts or slider values are written directly to reach a state without
 * playing for it. The level bar needs a stepped frame to follow the ring count, and its rule
 * depends on whether the run is going, lost or won. The floating texts are created through the
 * panel manager and looked up again under the in-game panel.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Screens;

public sealed class HudTests
{
    /// <summary>
    /// Cutting instead of rounding keeps 0.999 at 99, so 100 appears only for a full bar. The 0.28
    /// row guards against a float product landing just under the whole number and being cut to 27.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 99)]
    [InlineData(0.5f, 50)]
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    [InlineData(0.28f, 28)]
    public void CompletedPercent_TruncatesTowardZero(float slider, int percent) =>
        Assert.Equal(percent, PanelManager.CompletedPercent(slider));

    [Fact]
    public void GameOver_ShowsTheProgressReachedAtDeath_Truncated()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        var gm = game.GameManager;
        gm.score = 7;
        gm.panelManager.levelSlider.value = 0.999f;

        gm.GameOver(false);
        // The score text is already right before any frame is stepped; the completed text is read
        // after the 0.6 second wait for the screen.
        Assert.Equal("7", gm.panelManager.CompletedScoreText.text);
        game.StepSeconds(0.6f);

        Assert.Equal("99% Completed", gm.panelManager.CompletedText.text);
        Assert.Equal(0.999f, gm.panelManager.levelSlider.value);
    }

    [Fact]
    public void HighScore_FollowsTheScoreDuringTheRun_FromTheFirstChangeThatPassesIt()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        gm.statsManager.HighScore = 5;
        game.DragOnce();

        // A score below the best leaves it alone. The first one above it is stored at once, in the
        // middle of the run, and not at game over.
        gm.score = 4;
        Assert.Equal(5, gm.statsManager.HighScore);
        gm.score = 6;
        Assert.Equal(6, gm.statsManager.HighScore);
        Assert.Equal("6", gm.panelManager.CurrentScoreTextInInGame.text);
        Assert.Equal("6", gm.panelManager.CurrentScoreTextInHome.text);

        gm.GameOver(false);
        gm.RestartGame();
        game.Step(2);
        // The restart builds a new scene, so the panel manager is fetched again and the text shows
        // the value that was stored.
        Assert.Equal("BEST: 6", game.Screens().BestScoreText.text);
    }

    [Fact]
    public void LevelBar_FollowsTheRingsScoredDuringARun()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        gm.CurrentLevel = 2;
        game.DragOnce();

        gm.helixManager.scoredHelixCount = 3;
        game.Step();

        var pm = gm.panelManager;
        // Level 2 has seven rings to score, so three of them fill 3/7 of the bar.
        Assert.Equal(3f / 7f, pm.levelSlider.value, 5);
        Assert.Equal("2", pm.fromLevelText.text);
        Assert.Equal("3", pm.toLevelText.text);
    }

    [Fact]
    public void LevelBar_KeepsTheProgressOfALostRun_AndIsFullWhileALevelIsCompleted()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        var pm = gm.panelManager;
        game.DragOnce();
        gm.helixManager.scoredHelixCount = 2;
        game.Step();

        gm.GameOver(false);
        // Changed after the loss on purpose: the bar must stay at 2 of 5 and not move to 4 of 5.
        gm.helixManager.scoredHelixCount = 4;
        game.StepSeconds(0.6f);
        Assert.Equal(2f / 5f, pm.levelSlider.value, 5);

        // Force-refreshed on opening home: empty again.
        pm.OpenHomePanel(false);
        Assert.Equal(0f, pm.levelSlider.value);
    }

    [Fact]
    public void LevelBar_OnTheLevelCompletedScreen_StaysFullUnlessTheRunIsMarkedLost()
    {
        using var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        var pm = gm.panelManager;
        game.DragOnce();
        gm.Win();
        pm.OpenLevelCompletedPanel();
        game.StepSeconds(0.6f);

        // Knocks the bar off its value so that the next frame has something to restore; without
        // this a bar that was simply never updated would pass.
        pm.levelSlider.value = 0.3f;
        game.Step();
        Assert.Equal(1f, pm.levelSlider.value);

        // With the run marked lost, the bar keeps whatever value it has, but the level numbers
        // beside it are still refreshed.
        gm.isDead = true;
        pm.levelSlider.value = 0.3f;
        gm.CurrentLevel = 8;
        game.Step();
        Assert.Equal(0.3f, pm.levelSlider.value);
        Assert.Equal("8", pm.fromLevelText.text);
        Assert.Equal("9", pm.toLevelText.text);
    }

    [Theory]
    [InlineData(false, 7, 670f, 1f, 1f, 1f)]
    [InlineData(true, 5, 470f, 0.247f, 0.8274f, 0.247f)]
    public void FloatingText_StartsHalfSizeAboveOrBelowTheScore(bool gem, int points, float y, float r, float g, float b)
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        var pm = game.Screens();

        if (gem)
        {
            pm.CreateNewGemText(points);
        }
        else
        {
            pm.CreateNewPointText(points);
        }

        // The newest text is the last child of the panel, so the last match is the one just
        // created even if older texts are still fading.
        var text = pm.InGamePanel.GetComponentsInChildren<FadingText>()[^1].GetComponent<UIText>()!;
        Assert.Equal("+" + points, text.text);
        Assert.Same(pm.InGamePanel.transform, text.transform.parent);
        Assert.Equal(new Vector3(0f, y, 0f), text.transform.localPosition);
        Assert.Equal(new Vector3(0.5f), text.transform.localScale);
        Assert.Equal(new Color(r, g, b, 1f), text.color);
    }

    [Fact]
    public void FloatingText_GrowsToFullSizeInASixthOfASecond_RisesAndIsGoneAfterOneAndAQuarter()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        var pm = game.Screens();
        pm.CreateNewPointText(1);
        var text = pm.InGamePanel.GetComponentsInChildren<FadingText>()[^1].GetComponent<UIText>()!;
        var t = text.transform;

        game.StepSeconds(0.19f);
        // Growing from 0.5 to 1 in a sixth of a second is three units a second. The upper limit
        // leaves room for the last frame of growth to pass 1 slightly.
        Assert.InRange(t.localScale.X, 1f, 1.07f);
        Assert.True(t.localPosition.Y > 670f);

        game.StepSeconds(0.5f);
        Assert.InRange(t.localScale.X, 1f, 1.07f);
        Assert.InRange(text.color.a, 0.2f, 0.6f);

        // The waits now add up to 1.29 seconds, just past the 1.25 the text lives.
        game.StepSeconds(0.6f);
        Assert.True(text.color.a <= 0f);
        Assert.Null(text.GetComponent<FadingText>());
        var stoppedAt = t.localPosition.Y;
        // A rise of about 50 units a second for 1.25 seconds gives 62.5.
        Assert.InRange(stoppedAt, 670f + 60f, 670f + 65f);

        game.StepSeconds(0.5f);
        Assert.Equal(stoppedAt, t.localPosition.Y);
        // Only the fading behaviour is removed at the end. The object stays under the panel,
        // invisible and still.
        Assert.False(text.gameObject.IsDestroyed);
    }
}
