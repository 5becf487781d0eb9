/*
 * Checks when the rate dialog opens and what an answer does to the schedule. The tests drive a
 * GameHarness through application starts with Relaunch, step game time past the dialog's short
 * delay, then answer through the harness's dialog and read the log or the stored target. What
 * links one start to the next is the target kept in PlayerPrefs, so a test must start, step and
 * answer in that order before it relaunches.
 */
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Services;

public sealed class RateManagerTests
{
    /// <summary>
    /// The expected starts fit a target that begins at 1 and grows by 2 on Declined and by 1 on
    /// Remind or Closed. In the second row, Declined at start 2 gives 3, so start 3 asks; Declined
    /// again gives 5, so start 4 stays quiet and start 5 asks.
    /// </summary>
    public static TheoryData<string, RateDialogResult[], int[]> Schedules => new()
    {
        // Answers, in order, to the dialogs that open; the starts (1 to 6) at which a dialog opened.
        { "remind each time", [RateDialogResult.Remind, RateDialogResult.Remind, RateDialogResult.Remind, RateDialogResult.Remind, RateDialogResult.Remind], [2, 3, 4, 5, 6] },
        { "no thanks twice", [RateDialogResult.Declined, RateDialogResult.Declined, RateDialogResult.Remind, RateDialogResult.Remind], [2, 3, 5, 6] },
        { "rate", [RateDialogResult.Rated], [2] },
        { "closed counts as remind", [RateDialogResult.Closed, RateDialogResult.Rated], [2, 3] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Dialog_FollowsTheScheduleOfApplicationStarts(string schedule, RateDialogResult[] answers, int[] askedAt)
    {
        using var game = new GameHarness();
        var asked = new List<int>();
        var next = 0;
        for (var start = 1; start <= 6; start++)
        {
            if (start > 1)
            {
                game.Relaunch();
            }

            game.StepSeconds(0.2f);
            // Shown has to be empty after a Relaunch, so a count of 1 means that this very start
            // opened a dialog. One dialog more than the row has answers for runs past the end of
            // the array and fails the test.
            if (game.RateDialog.Shown.Count == 1)
            {
                asked.Add(start);
                game.RateDialog.Answer(answers[next++]);
            }
        }

        Assert.True(askedAt.SequenceEqual(asked), schedule + ": asked at " + string.Join(", ", asked));
    }

    [Theory]
    [InlineData(RateDialogResult.Declined, "Decline button pressed", 3)]
    [InlineData(RateDialogResult.Remind, "Remind button pressed", 2)]
    [InlineData(RateDialogResult.Rated, "Rate button pressed", 999999)]
    [InlineData(RateDialogResult.Closed, "Rate popup dismissed", 2)]
    public void Answer_LogsAndMovesTheTargetFromTheOldTarget(RateDialogResult answer, string line, int target)
    {
        using var game = SecondStart();

        game.RateDialog.Answer(answer);

        Assert.Equal(line, game.LogMessages[^1]);
        Assert.Equal(target, PlayerPrefs.GetInt("NextRatePopupTarget"));
    }

    [Fact]
    public void SecondStart_OpensTheDialogATenthOfASecondLater_WithTheGamesTextsAndStoreLink()
    {
        using var game = new GameHarness();
        game.Relaunch();
        // 0.05 s falls before the delay ends; the further 0.1 s below makes 0.15 s, which is past
        // it.
        game.StepSeconds(0.05f);
        Assert.Contains("TryOpeningRatePopup: 2--1", game.LogMessages);
        Assert.Empty(game.RateDialog.Shown);

        game.StepSeconds(0.1f);

        var popup = Assert.Single(game.RateDialog.Shown);
        Assert.Equal(("Like Vantiro?", "Please rate to support future updates!", "market://details?id=com.quorbel.vantiro"), (popup.Title, popup.Message, popup.StoreLink));
    }

    [Fact]
    public void SceneReload_NeverAsksAgain()
    {
        using var game = SecondStart();
        game.RateDialog.Answer(RateDialogResult.Remind);

        // A reload builds the scene again without being an application start, so half a second
        // later there is still one dialog and one attempt in the log.
        game.GameManager.ReloadScene();
        game.StepSeconds(0.5f);

        Assert.Single(game.RateDialog.Shown);
        Assert.Single(game.LogMessages, m => m.StartsWith("TryOpeningRatePopup: ", StringComparison.Ordinal));
    }

    [Fact]
    public void RateButtonPressed_EndsTheScheduleQuietly()
    {
        using var game = new GameHarness();
        var lines = game.Log.Count;

        game.GameManager.rateManager.RateButtonPressed();

        Assert.Equal(999999, game.GameManager.rateManager.NextRatePopupTarget);
        Assert.Empty(game.LogSince(lines));
    }

    /// <summary>
    /// Leaves the dialog of the second start open and unanswered. The caller owns the harness and
    /// disposes it.
    /// </summary>
    private static GameHarness SecondStart()
    {
        var game = new GameHarness();
        game.Relaunch();
        game.StepSeconds(0.2f);
        Assert.Single(game.RateDialog.Shown);
        return game;
    }
}
