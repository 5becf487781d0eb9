/*
 * Checks when the back key quits the game: a first press shows a toast, and a second one quits
 * only while less than two seconds of real time have passed. Whatever lies on top, such as a
 * dialog, a service screen, a video or a panel opened from home, takes the press first, and that
 * press does not count. Each test sends presses through the harness input, where one press also
 * steps one frame, then reads the toasts shown and whether quitting was requested.
 */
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
    [InlineData(1.0 / 120.0, 0.5f, 228, true)] // a slowed game: 1.9 s of real time (0.95 s of game time)
    [InlineData(1.0 / 120.0, 0.5f, 468, false)] // 3.9 s of real time, though only 1.95 s of game time
    [InlineData(1.0 / 120.0, 0f, 600, false)]  // 5 s with game time stopped
    public void SecondPress_QuitsOnlyWithinTwoSecondsOfRealTime(double frameStep, float timeScale, int framesApart, bool quits)
    {
        using var game = new GameHarness(new HarnessOptions { FrameStep = frameStep });
        game.Step();
        Time.timeScale = timeScale;

        Press(game);
        // Press steps the frame that sees the key, so framesApart - 1 idle frames put the second
        // press exactly framesApart frames after the first: 228 frames of 1/120 s are 1.9 s.
        game.Step(framesApart - 1);
        Press(game);

        Assert.Equal(quits, Application.IsQuitRequested);
        // A press that quits shows no toast, which leaves the one from the first press. A press
        // that comes too late counts as a new first press and shows a second toast.
        Assert.Equal(quits ? 1 : 2, game.Toast.Shown.Count);
        Assert.All(game.Toast.Shown, t => Assert.Equal(("Press again to quit", ToastLength.Short), t));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressInARun_ThenFiveSeconds_PausedOrNot_LeavesTheNextPressAFirstOne(bool paused)
    {
        using var game = new GameHarness(new HarnessOptions { FrameStep = 1.0 / 120.0 });
        game.Step(2);
        game.DragOnce();
        Assert.True(game.GameManager.isPlay);

        Press(game);
        if (paused)
        {
            PressKey(game, KeyCode.Space);
            Assert.NotNull(game.Find("PauseCard"));
        }

        // 600 frames of 1/120 s are 5 s, well past the two seconds, so the last press must show a
        // toast again. The pause is opened and closed with other keys, which keeps the back key to
        // the two presses under test.
        game.Step(600);
        if (paused)
        {
            PressKey(game, KeyCode.P);
            Assert.Null(game.Find("PauseCard"));
        }

        Press(game);

        Assert.False(Application.IsQuitRequested);
        Assert.Equal(2, game.Toast.Shown.Count);
    }

    /// <summary>
    /// The presses fall at about 0, 2.5 and 4 s. The second is too late for the first and opens a
    /// new two seconds; the third comes 1.5 s after it and quits, though 4 s have passed since the
    /// first.
    /// </summary>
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

        // With the rate dialog and the service screen both open, one press closes the dialog
        // alone, and the screen needs a press of its own.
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
        using var game = new GameHarness(new HarnessOptions { LocalAds = SecondChanceFlowTests.QuickAds });
        var video = game.AdsService.RewardedVideo;
        var closed = 0;
        var rewarded = 0;
        video.OnAdClosed += (_, _) => closed++;
        video.OnAdRewarded += (_, _) => rewarded++;
        game.Step();
        video.LoadAd(new AdRequest(), "test-video");
        Assert.True(game.WaitFor(video.IsLoaded, 1f), "no video loaded");
        video.Show();
        game.Step();
        Assert.True(video.IsShowing);

        Press(game);

        Assert.False(video.IsShowing);
        // The close event may come some frames after the video has gone from the screen, so the
        // test waits up to a second for it. Only then does a missing reward mean that closing
        // early earned none.
        Assert.True(game.WaitFor(() => closed == 1, 1f), "the close was not reported");
        Assert.Equal(0, rewarded);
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

        // The press that went home showed no toast, so it takes two more to quit: three in all.
        Back(game, pad);
        Assert.Single(game.Toast.Shown);
        Back(game, pad);
        Assert.True(Application.IsQuitRequested);
    }

    /// <summary>
    /// Both ways step exactly one frame, so the test makes the same checks for the gamepad's B
    /// button as for the back key.
    /// </summary>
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
    private static void Press(GameHarness game) => PressKey(game, KeyCode.Escape);

    private static void PressKey(GameHarness game, KeyCode key)
    {
        game.Host.InputState.PressKey(key);
        game.Step();
    }
}
