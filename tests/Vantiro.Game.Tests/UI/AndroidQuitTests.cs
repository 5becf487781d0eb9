using Vantiro.Engine;
using Vantiro.Game.Tests.Screens;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.UI;

public sealed class AndroidQuitTests
{
    [Theory]
    [InlineData(1.0 / 120.0, 1f, 228, true)]   // 1.9 s apart
    [InlineData(1.0 / 120.0, 1f, 252, false)]  // 2.1 s apart
    [InlineData(0.25, 1f, 8, false)]           // the timer reaches exactly 0 in the frame of the press
    [InlineData(0.25, 1f, 7, true)]
    [InlineData(1.0 / 120.0, 0.5f, 468, true)] // 3.9 s of real time are 1.95 s of game time
    public void SecondPress_QuitsOnlyWithinTwoSecondsOfGameTime(double frameStep, float timeScale, int framesApart, bool quits)
    {
        using var game = new GameHarness(new HarnessOptions { FrameStep = frameStep });
        game.Step();
        Time.timeScale = timeScale;

        Press(game);
        game.Step(framesApart - 1);
        Press(game);

        Assert.Equal(quits, Application.IsQuitRequested);
        Assert.Equal(quits ? 1 : 2, game.Toast.Shown.Count);
        Assert.All(game.Toast.Shown, t => Assert.Equal(("Press again to quit", ToastLength.Short), t));
    }

    [Fact]
    public void ThirdPress_AfterTwoSlowOnes_QuitsWithinTwoSecondsOfTheSecond()
    {
        using var game = new GameHarness();
        game.Step();

        Press(game);
        game.StepSeconds(2.5f);
        Press(game);
        game.StepSeconds(1.5f);
        Assert.False(Application.IsQuitRequested);
        Press(game);

        Assert.True(Application.IsQuitRequested);
        Assert.Equal(2, game.Toast.Shown.Count);
    }

    [Fact]
    public void Press_ClosesTheRateDialogThenAServiceScreen_BeforeCountingTowardsQuitting()
    {
        using var game = new GameHarness();
        game.Relaunch();
        game.StepSeconds(0.2f);
        game.GameManager.statsManager.ShowLeaderBoards();

        Press(game);
        Assert.Equal(RateDialogResult.Closed, game.RateDialog.Shown[0].Result);
        Assert.True(game.GameService.IsScreenOpen);

        Press(game);
        Assert.False(game.GameService.IsScreenOpen);
        Assert.Empty(game.Toast.Shown);

        Press(game);
        Press(game);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void Press_WhileARewardedVideoPlays_ClosesItEarly_AndDoesNotCountTowardsQuitting()
    {
        using var game = new GameHarness();
        game.Step();
        var closed = 0;
        var rewarded = 0;
        var video = RewardedVideoOverlay.Open(5f, 1f, () => rewarded++, () => closed++);
        game.Step();

        Press(game);

        Assert.True(video.IsClosed);
        Assert.Equal((1, 0), (closed, rewarded));
        Assert.Empty(game.Toast.Shown);
        Press(game);
        Assert.Single(game.Toast.Shown);
        Assert.False(Application.IsQuitRequested);
    }

    [Theory]
    [InlineData("shop", false)]
    [InlineData("how-to", false)]
    [InlineData("settings group", false)]
    [InlineData("gift", false)]
    [InlineData("shop", true)]
    [InlineData("gift", true)]
    public void BackOnAScreenOpenedFromHome_GoesHome_AndOnlyThenCountsTowardsQuitting(string screen, bool pad)
    {
        using var game = new GameHarness();
        game.Step(2);
        var pm = game.Screens();
        switch (screen)
        {
            case "shop":
                pm.OpenShopPanel();
                break;
            case "how-to":
                pm.OpenTutorialPanel();
                break;
            case "settings group":
                pm.ToogleSettingsButtons();
                break;
            case "gift":
                pm.OpenGiftPanel();

                // The gift refuses to close in its first half second.
                game.StepSeconds(0.6f);
                break;
        }

        game.Step();
        Back(game, pad);
        Assert.True(pm.HomePanel.activeSelf);
        Assert.False(pm.ShopPanel.activeSelf || pm.TutorialPanel.activeSelf || pm.GiftPanel.activeSelf || pm.isSettingsButtonsOpen);
        Assert.Empty(game.Toast.Shown);

        Back(game, pad);
        Assert.Single(game.Toast.Shown);
        Back(game, pad);
        Assert.True(Application.IsQuitRequested);
    }

    private static void Back(GameHarness game, bool pad)
    {
        if (pad)
        {
            game.Host.InputState.PressGamepadButton(GamepadButton.B);
            game.Step();
        }
        else
        {
            Press(game);
        }
    }

    // One press of the back key, seen by the next frame.
    private static void Press(GameHarness game)
    {
        game.Host.InputState.PressKey(KeyCode.Escape);
        game.Step();
    }
}
