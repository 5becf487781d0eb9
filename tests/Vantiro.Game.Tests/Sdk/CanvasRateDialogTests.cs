/*
 * Checks the rate dialog and the quit toast through pointer and key input: the result reported,
 * the popup target stored, the links requested and whether input still reaches the game behind.
 * SecondStartWithDialog relaunches the game once to get the dialog open and hands the harness to
 * the caller, who must dispose it. Popup reads the popup last shown, so its Result can be checked
 * after the dialog object is gone.
 */
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Sdk;

/// <summary>The rate dialog drawn on the canvas, pressed through the pointer as a player would.</summary>
public sealed class CanvasRateDialogTests
{
    /// <summary>
    /// Remind and Outside store the same target, 2, so only the result and the log line tell those
    /// two apart.
    /// </summary>
    [Theory]
    [InlineData("RateButton", RateDialogResult.Rated, "Rate button pressed", 999999)]
    [InlineData("RemindButton", RateDialogResult.Remind, "Remind button pressed", 2)]
    [InlineData("DeclineButton", RateDialogResult.Declined, "Decline button pressed", 3)]
    [InlineData("Outside", RateDialogResult.Closed, "Rate popup dismissed", 2)]
    public void EachWayOut_ReportsItsResult_AndOnlyRatingHandsOverTheStoreLink(string pressed, RateDialogResult result, string line, int target)
    {
        using var game = SecondStartWithDialog();
        var popup = Popup(game);

        var button = pressed == "Outside"
            ? GameObject.Find(CanvasRateDialog.ObjectName)!.transform.Find("Outside")!.gameObject.GetComponent<Button>()!
            : GameObject.Find(pressed)!.GetComponent<Button>()!;
        // Outside is pressed at a fixed screen point and not at its own centre. If the layout
        // changes, that point must still hit Outside and not the card.
        var at = pressed == "Outside" ? new System.Numerics.Vector2(540f, 80f) : EventSystem.CanvasToScreen(button.GetCanvasCenter());
        game.PressPointer(at);
        game.Step();
        game.ReleasePointer();
        game.Step();

        Assert.Equal(result, popup.Result);
        Assert.Contains(line, game.LogMessages);
        Assert.Equal(target, PlayerPrefs.GetInt("NextRatePopupTarget"));
        Assert.Null(GameObject.Find(CanvasRateDialog.ObjectName));
        Assert.Equal(result == RateDialogResult.Rated ? ["market://details?id=com.quorbel.vantiro"] : [], game.UrlOpener.Requested);
    }

    [Fact]
    public void OpenDialog_BlocksTheGame_AndEscapeDismissesItWithoutAToast()
    {
        using var game = SecondStartWithDialog();
        var card = GameObject.Find("Card")!;
        Assert.Equal("Like Vantiro?", card.transform.Find("Title")!.gameObject.GetComponent<UIText>()!.text);

        // The drag must be swallowed without closing the dialog: no run starts and no result is
        // set. The same drag after the dismissal below does start a run.
        game.DragOnce();
        Assert.False(game.GameManager.isPlay);
        Assert.Null(Popup(game).Result);

        game.Host.InputState.PressKey(KeyCode.Escape);
        game.Step();

        Assert.Equal(RateDialogResult.Closed, Popup(game).Result);
        // With no dialog open, Escape brings up the quit toast. Here the dialog must use up the
        // key press, so no toast may appear.
        Assert.Null(GameObject.Find(CanvasToast.ObjectName));
        game.DragOnce();
        Assert.True(game.GameManager.isPlay);
    }

    [Fact]
    public void FirstEscape_ShowsTheToastOverEverything_ForAboutTwoSeconds()
    {
        // There is no relaunch here, so no rate dialog stands in the way of the Escape key.
        using var game = new GameHarness(new HarnessOptions { LocalServices = true });
        game.Step(2);

        game.Host.InputState.PressKey(KeyCode.Escape);
        game.Step();

        var toast = GameObject.Find(CanvasToast.ObjectName)!;
        Assert.Equal("Press again to quit", toast.GetComponentsInChildren<UIText>().Single().text);
        // The maximum includes the toast's own canvas, so equality means that no other canvas is
        // sorted above it.
        Assert.Equal(GameObject.FindObjectsOfType<Canvas>().Max(c => c.sortingOrder), toast.GetComponent<Canvas>()!.sortingOrder);
        // Images that are not raycast targets let taps through to the controls beneath the toast.
        Assert.All(toast.GetComponentsInChildren<Image>(), i => Assert.False(i.raycastTarget));
        // The checks fall at about 1.9 and 2.1 seconds, either side of the two the toast should
        // last.
        game.StepSeconds(1.9f);
        Assert.NotNull(GameObject.Find(CanvasToast.ObjectName));
        game.StepSeconds(0.2f);
        Assert.Null(GameObject.Find(CanvasToast.ObjectName));
    }

    [Fact]
    public void Autopilot_AnswersRemindLater_ThroughThePointer_ThenPlays()
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true, AutopilotSeed = 1 });
        game.Relaunch();

        Assert.True(game.StepUntil(() => game.Autopilot!.RateDialogAnswers == 1, 5f), "the rate dialog was not answered");

        // The press lands with the next frame's input.
        game.Step(2);
        Assert.Equal(RateDialogResult.Remind, Popup(game).Result);
        Assert.Equal(2, PlayerPrefs.GetInt("NextRatePopupTarget"));

        Assert.True(game.StepUntil(() => game.GameManager.statsManager.GamesPlayedCount > 0 && game.GameManager.isPlay, 5f), "no run under way");
    }

    private static GameHarness SecondStartWithDialog()
    {
        var game = new GameHarness(new HarnessOptions { LocalServices = true });
        game.Relaunch();
        game.StepSeconds(0.2f);
        // Checked here so that a dialog that never opened fails at this point, not later as a
        // missing button.
        Assert.True(GameServices.RateDialog.IsOpen);
        return game;
    }

    /// <summary>
    /// The cast needs the canvas dialog that LocalServices sets up, and LastShown is set only once
    /// a dialog has been shown.
    /// </summary>
    private static RatePopup Popup(GameHarness game) => ((CanvasRateDialog)GameServices.RateDialog).LastShown!;
}
