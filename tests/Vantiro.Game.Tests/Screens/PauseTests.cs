/*
 * Puts a run into pause by key or by loss of window focus, and checks that game time, the ball,
 * the tower and the sound hold still until it is resumed. StartedRun hands over a harness whose
 * run a drag has begun, and Press sends one key and steps one frame, so each check reads the state
 * right after the input. Whether the game is paused is judged by finding an object named
 * PauseCard. A second class checks that a gamepad's A presses the focused button once a run is
 * lost.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Screens;

public sealed class PauseTests
{
    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.P)]
    public void KeyDuringARun_StopsGameTimeAndSound_ShowsTheCard_AndAnyKeyResumes(KeyCode toggle)
    {
        using var game = StartedRun();
        var ball = game.GameManager.currentBall.transform;
        // The run's own scale is kept and not assumed to be 1, so resuming has to restore whatever
        // was in force.
        var scale = Time.timeScale;

        Press(game, toggle);
        var card = game.Find("PauseCard");
        Assert.NotNull(card);
        Assert.Equal(["Paused", "Click or press a key to resume", "RESUME", "SETTINGS", "HOME", "QUIT"], card.GetComponentsInChildren<UIText>().Select(t => t.text));
        Assert.True(AudioSystem.pause);
        var (time, position) = (Time.time, ball.position);
        game.StepSeconds(1f);
        Assert.Equal(time, Time.time);
        Assert.Equal(position, ball.position);

        // The back key resumes and is not counted towards quitting.
        Press(game, KeyCode.Escape);
        Assert.Null(game.Find("PauseCard"));
        Assert.Empty(game.Toast.Shown);

        Press(game, toggle);
        Press(game, KeyCode.Return);
        Assert.Null(game.Find("PauseCard"));
        Assert.False(AudioSystem.pause);
        Assert.Equal(scale, Time.timeScale);
        game.StepSeconds(0.5f);
        Assert.True(Time.time > time);
    }

    [Fact]
    public void Space_OutsideARun_PausesNothing()
    {
        using var game = new GameHarness();
        game.Step(2);
        Press(game, KeyCode.Space);
        Assert.Null(game.Find("PauseCard"));

        // A lost run counts as outside a run too: the drag starts one and GameOver ends it at
        // once.
        game.DragOnce();
        game.GameManager.GameOver(false);
        game.Step();
        Press(game, KeyCode.Space);
        Assert.Null(game.Find("PauseCard"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LosingTheFocus_PausesARun_OnlyWhereTheWindowAllowsIt(bool allowed, bool paused)
    {
        using var game = StartedRun(new HarnessOptions { PauseOnFocusLoss = allowed });
        game.Platform.Focused = false;
        game.Step(2);
        Assert.Equal(paused, game.Find("PauseCard") is not null);

        // Coming back does not resume by itself; a click beside the menu's buttons does, and turns nothing.
        game.Platform.Focused = true;
        game.Step(2);
        Assert.Equal(paused, game.Find("PauseCard") is not null);
        var ring = game.FindComponent<Helix>()!.transform;
        var before = ring.rotation;
        var beside = new Vector2(540f, 1540f);
        game.Drag(beside, beside + new Vector2(150f, 0f));
        Assert.Null(game.Find("PauseCard"));
        // Where focus loss may not pause, the run is still going and the same drag may turn the
        // tower, so the rotation is compared only for the paused case.
        if (paused)
        {
            Assert.Equal(before, ring.rotation);
        }
    }

    [Fact]
    public void TurnKeyHeldIntoThePause_TurnsNothingWhilePaused()
    {
        using var game = StartedRun();
        var ring = game.FindComponent<Helix>()!.transform;
        // SetKey holds the arrow down until it is released, so it stays down right through the
        // pause.
        game.Host.InputState.SetKey(KeyCode.RightArrow, true);
        game.Step(5);
        // Proves that the key does turn the tower; without this the unchanged rotation below would
        // show nothing.
        Assert.NotEqual(Quaternion.Identity, ring.rotation);
        Press(game, KeyCode.Space);
        // Read after the pausing frame, since the tower may still have turned up to then.
        var before = ring.rotation;
        game.StepSeconds(0.5f);
        Assert.Equal(before, ring.rotation);
        // A key already held when the pause began must not count as the key that resumes.
        Assert.NotNull(game.Find("PauseCard"));
    }

    /// <summary>
    /// The drag turns the tower, which starts the run; the check stops a test here if it did not.
    /// The caller owns the harness and disposes of it.
    /// </summary>
    private static GameHarness StartedRun(HarnessOptions? options = null)
    {
        var game = new GameHarness(options);
        game.Step(2);
        game.DragOnce();
        Assert.True(game.GameManager.isPlay);
        return game;
    }

    private static void Press(GameHarness game, KeyCode key)
    {
        game.Host.InputState.PressKey(key);
        game.Step();
    }
}

public sealed class GamepadConfirmTests
{
    [Fact]
    public void GamepadA_OnTheGameOverScreen_PressesItsFocusedButton()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.DragOnce();
        // Kept to compare by identity: a reload brings a new manager, so a different object proves
        // the button was pressed.
        var lost = game.GameManager;
        lost.GameOver(false);
        Assert.True(game.StepUntil(() => lost.panelManager.GameOverPanel.activeInHierarchy, 3f));

        game.Host.InputState.PressGamepadButton(GamepadButton.A);
        game.Step(3);

        // Continue or restart: either reloads the scene.
        Assert.NotSame(lost, GameManager.Current);
    }
}
