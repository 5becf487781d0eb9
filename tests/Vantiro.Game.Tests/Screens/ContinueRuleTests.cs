/*
 * Checks when a lost run offers a second chance. The rule is called directly with plain arguments
 * and a delegate for the video check, then a whole run is lost in a harness whose video load stays
 * pending.
 */
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Screens;

public sealed class ContinueRuleTests
{
    [Theory]
    [InlineData(false, 2, 2, true, true, true)]
    [InlineData(false, 9, 40, false, false, true)]
    [InlineData(true, 9, 40, true, false, false)] // a second chance already taken in this run
    [InlineData(false, 1, 40, true, false, false)] // level 1
    [InlineData(false, 5, 1, true, false, false)] // a score of 1
    [InlineData(false, 5, 0, true, false, false)]
    public void Offer_NeedsAllFourConditions_AndAsksForTheVideoOnlyAfterTheOtherThree(
        bool isSecondChance, int level, int score, bool videoReady, bool offered, bool videoAsked)
    {
        var asked = 0;

        // The delegate counts its calls, so asking for the video before the other three conditions
        // have passed fails the test even when the answer is right.
        var offer = PanelManager.ShouldOfferSecondChance(isSecondChance, level, score, () =>
        {
            asked++;
            return videoReady;
        });

        Assert.Equal(offered, offer);
        Assert.Equal(videoAsked ? 1 : 0, asked);
    }

    [Fact]
    public void DeathWithEverythingButAVideo_ShowsTheRestartOnly()
    {
        using var game = new GameHarness();
        game.Ads.Video.LoadOutcome = FakeLoadOutcome.Pending;
        game.Step(2);
        var gm = game.GameManager;
        // Level 4 and a score of 30 pass the level and score conditions, so the pending video
        // alone keeps the offer away.
        gm.CurrentLevel = 4;
        game.DragOnce();
        gm.score = 30;

        gm.GameOver(false);
        game.StepSeconds(0.6f);

        var pm = gm.panelManager;
        Assert.True(pm.GameOverPanel.activeSelf);
        Assert.False(pm.continueButtonObject.activeSelf);
        Assert.False(pm.secondChanceTextObject.activeSelf);
        Assert.NotNull(game.Find("RestartButton"));
    }
}
