/*
 * Exercises the timed free gift from the home screen's button and countdown to the gift panel, its
 * burst and the payout. Returning builds the usual start: it writes the play count, gift count and
 * last gift date into the managers, sets the network time, then reloads the scene so that the home
 * screen opens on those values. The tests move the network time by hand, while the countdown on
 * screen runs by frame time, so a test that steps frames and then opens a panel may have to bring
 * the two together. The gift's state flag goes from due through opening to open, and the gems are
 * paid only when the open gift is dismissed.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Screens;

public sealed class GiftTests
{
    /// <summary>
    /// A fixed UTC moment; the tests place their network times relative to it, so most results
    /// don't depend on the real date.
    /// </summary>
    private static readonly DateTime LastGift = new(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
    private static readonly Vector2 Tap = new(540f, 1400f);

    /// <summary>A device that has played before, its last gift at <see cref="LastGift"/> after <paramref name="given"/> gifts, and the time server <paramref name="sinceLastGift"/> later.</summary>
    private static GameHarness Returning(int given, TimeSpan sinceLastGift)
    {
        var game = new GameHarness();
        // The managers have to be up before their values can be set, hence two frames here and two
        // more after the reload.
        game.Step(2);
        var gm = game.GameManager;
        gm.statsManager.GamesPlayedCount = 1;
        gm.giftManager.givenGiftCount = given;
        gm.giftManager.lastGivenGiftDate = LastGift;
        // Set before the reload, so the home screen already sees this time when it opens.
        game.NetworkTime.Now = LastGift + sinceLastGift;
        gm.ReloadScene();
        game.Step(2);
        return game;
    }

    /// <summary>
    /// Press and release get a frame each, so the game sees the pointer go down and come up.
    /// </summary>
    private static void TapOnce(GameHarness game)
    {
        game.PressPointer(Tap);
        game.Step();
        game.ReleasePointer();
        game.Step();
    }

    /// <summary>
    /// The wait depends on the number of gifts already given and stays at 600 s from the fourth on,
    /// as the row for nine shows.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 60)]
    [InlineData(2, 180)]
    [InlineData(3, 300)]
    [InlineData(4, 600)]
    [InlineData(9, 600)]
    public void NextGiftInterval_GrowsWithTheGiftsGiven(int given, int seconds)
    {
        using var game = Returning(given, TimeSpan.Zero);

        Assert.Equal(TimeSpan.FromSeconds(seconds), game.GameManager.giftManager.NextGiftInterval);
    }

    [Theory]
    [InlineData(0L, GiftManager.GIFT_NOT_DUE)]
    [InlineData(1L, GiftManager.GIFT_DUE)]
    [InlineData(-TimeSpan.TicksPerSecond, GiftManager.GIFT_NOT_DUE)]
    public void StateAtTheDueTime_IsNotDue_AndOneTickLaterDue(long ticksPastDue, int expected)
    {
        // After two gifts the wait is three minutes. Exactly 180 s is still not due, and a single
        // tick (100 ns) more is, so the comparison is strict.
        using var game = Returning(2, TimeSpan.FromMinutes(3) + TimeSpan.FromTicks(ticksPastDue));

        Assert.Equal(expected, game.GameManager.giftManager.GetCurrentStateFlag());
    }

    [Theory]
    [InlineData("0001-01-01T00:00:00")]
    [InlineData("1900-01-01T00:00:00")]
    [InlineData("1949-12-31T23:59:59")]
    public void NoOrAncientNetworkTime_IsNoNetworkTime_AndHidesTheGiftButton(string answer)
    {
        // An hour is far past the first wait of 10 s, so the gift would be due here and only the
        // unusable time can hide the button.
        using var game = Returning(0, TimeSpan.FromHours(1));
        game.NetworkTime.Now = DateTime.Parse(answer, System.Globalization.CultureInfo.InvariantCulture);

        // The time changed after the home screen had opened, so it is opened again to evaluate the
        // button anew.
        game.Screens().OpenHomePanel(false);

        Assert.Equal(GiftManager.NO_NETWORK_TIME, game.GameManager.giftManager.GetCurrentStateFlag());
        Assert.False(game.Screens().freeGiftButton.gameObject.activeSelf);
    }

    [Fact]
    public void AnAnswerArrivingWhileHomeIsOpen_ShowsTheGiftInThatFrame_AndTheFramesBeforeItNeverWait()
    {
        // Disposal runs in reverse order: the game first, then the time source, and last the event
        // that the held server waits on.
        using var answer = new ManualResetEventSlim();
        // With one gift given the wait is 60 s, so an answer two minutes after the last gift makes
        // the next one due.
        using var time = new Vantiro.Sdk.BackgroundNetworkTime(new HeldServer(answer, LastGift + TimeSpan.FromMinutes(2)));
        using var game = new GameHarness(new HarnessOptions { NetworkTime = time });
        game.Step(2);
        var gm = game.GameManager;
        gm.statsManager.GamesPlayedCount = 1;
        gm.giftManager.givenGiftCount = 1;
        gm.giftManager.lastGivenGiftDate = LastGift;
        gm.ReloadScene();
        // Thirty frames pass while the server is still held; the button has to stay hidden, as
        // there is no time to judge by.
        game.Step(30);
        var pm = game.Screens();
        Assert.True(pm.HomePanel.activeSelf);
        Assert.False(pm.freeGiftButton.gameObject.activeSelf);

        answer.Set();
        // The answer arrives in real time, not game time, so the loop steps frames against a ten
        // second wall-clock limit instead of a fixed frame count.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!pm.freeGiftButton.gameObject.activeSelf && DateTime.UtcNow < until)
        {
            game.Step();
        }

        Assert.True(pm.freeGiftButton.gameObject.activeSelf);
        Assert.True(pm.freeGiftButton.interactable);
        Assert.Equal(GiftManager.GIFT_DUE, gm.giftManager.GetCurrentStateFlag());
    }

    /// <summary>A time server that answers only once let go: until then every frame must go on without it.</summary>
    private sealed class HeldServer(ManualResetEventSlim letGo, DateTime answer) : Vantiro.Sdk.INetworkTimeSource
    {
        /// <summary>
        /// The wait is capped at 30 s, so a test that never sets the event can't hang;
        /// DateTime.MinValue then counts as no network time.
        /// </summary>
        public DateTime GetNetworkTime() => letGo.Wait(TimeSpan.FromSeconds(30)) ? answer : DateTime.MinValue;
    }

    /// <summary>
    /// With no gift given the wait is 10 s: 8.9 s gone leave 1.1 s, shown as 1; 9.5 s leave 0.5 s,
    /// shown as 0; a last gift 65.5 s in the future leaves 75.5 s, shown as 1:15. At 60 s the rest
    /// is −50 s and is held at zero.
    /// </summary>
    [Theory]
    [InlineData(10.0, "00:00:00")]
    [InlineData(9.5, "00:00:00")]
    [InlineData(8.9, "00:00:01")]
    [InlineData(-65.5, "00:01:15")]
    [InlineData(60.0, "00:00:00")]
    public void Countdown_CutsToWholeSeconds_AndNeverGoesBelowZero(double secondsSinceLastGift, string expected)
    {
        using var game = Returning(0, TimeSpan.FromSeconds(secondsSinceLastGift));
        var gift = game.GameManager.giftManager;
        // The frames stepped in Returning can have moved this clock on, so it is set back to the
        // exact moment under test.
        gift.now = LastGift + TimeSpan.FromSeconds(secondsSinceLastGift);

        Assert.Equal(expected, gift.GetNextGiftTimerText());
    }

    [Fact]
    public void HomeWhileNotDue_ShowsTheCountdown_WhichRunsDownByFrameTime()
    {
        using var game = Returning(1, TimeSpan.FromSeconds(30));
        var pm = game.Screens();

        Assert.True(pm.freeGiftButton.gameObject.activeSelf);
        Assert.False(pm.freeGiftButton.interactable);
        Assert.True(pm.freeGiftTimerText.gameObject.activeSelf);
        // 30 of the 60 s are left at the start; the first frames take a little off, and cutting to
        // whole seconds gives 29.
        Assert.Equal("00:00:29", pm.freeGiftTimerText.text);

        game.StepSeconds(2f);
        Assert.Equal("00:00:27", pm.freeGiftTimerText.text);
    }

    [Fact]
    public void CountdownUnderASecond_ReadsZeroButWaits_AndTheButtonTurnsReadyOnlyWhenTheGiftIsDue()
    {
        using var game = Returning(0, TimeSpan.FromSeconds(9.5));
        var pm = game.Screens();
        game.Step();

        Assert.Equal("00:00:00", pm.freeGiftTimerText.text);
        Assert.False(pm.freeGiftButton.interactable);

        // A press now is swallowed by the greyed button: no panel without a box.
        game.Tap(pm.freeGiftButton.gameObject);
        Assert.False(pm.GiftPanel.activeSelf);

        // 9.5 s plus 0.6 s passes the 10 s wait.
        game.StepSeconds(0.6f);
        Assert.True(pm.freeGiftButton.interactable);
        Assert.True(pm.freeGiftText.gameObject.activeSelf);

        // The network time still stands at 9.5 s, when no gift is due, so it is moved past 10 s
        // before the panel checks it.
        game.NetworkTime.Now = LastGift.AddSeconds(10.2);
        pm.OpenGiftPanel();
        var gift = game.GameManager.giftManager;
        Assert.Equal(GiftManager.GIFT_DUE, gift.stateFlag);
        Assert.True(gift.giftTopRb.gameObject.activeSelf);
        Assert.True(gift.subtitleObject!.activeSelf);
    }

    [Fact]
    public void PanelWithNoGiftDue_PromisesNoPresent()
    {
        using var game = Returning(1, TimeSpan.FromSeconds(30));
        var pm = game.Screens();

        // Called directly, because the greyed button wouldn't open the panel.
        pm.OpenGiftPanel();

        var gift = game.GameManager.giftManager;
        Assert.Equal(GiftManager.GIFT_NOT_DUE, gift.stateFlag);
        Assert.False(gift.giftTopRb.gameObject.activeSelf);
        Assert.False(gift.subtitleObject!.activeSelf);
        Assert.True(gift.continueText.gameObject.activeSelf);
    }

    [Fact]
    public void FirstGift_IsTheThirdPrize_BurstsOnATap_AndPays200OnTheNext()
    {
        using var game = Returning(0, TimeSpan.FromSeconds(11));
        var gm = game.GameManager;
        var gift = gm.giftManager;
        var pm = game.Screens();
        Assert.True(pm.freeGiftButton.interactable);

        pm.OpenGiftPanel();
        Assert.Equal(GiftManager.GIFT_DUE, gift.stateFlag);
        // The index counts from zero, so 2 is the third prize.
        Assert.Equal(2, gift.selectedGiftIndex);
        Assert.True(gift.GiftList[2].activeSelf);
        Assert.Single(gift.GiftList, g => g.activeSelf);
        Assert.True(gift.openText.gameObject.activeSelf);
        Assert.True(gift.giftCanvasOpened);
        var amount = gift.GiftList[2].transform.Find("Amount")!.gameObject;
        Assert.False(amount.activeInHierarchy);

        // Counted and dated as soon as the panel is prepared.
        Assert.Equal(1, gift.givenGiftCount);
        // The date comes from the network time of 11 s after the last gift, not from the device
        // clock.
        Assert.Equal(LastGift.AddSeconds(11), gift.lastGivenGiftDate);

        var top = gift.giftTopRb.transform;
        var bottom = gift.giftDownRb.transform;
        game.StepSeconds(1f);
        // While it waits for the tap, the lid turns by about 60° a second.
        Assert.InRange(top.localEulerAngles.Y, 55f, 65f);
        // The bob maps currentMovement to a height: 0 gives −40, 0.5 gives 0 and 1 gives 40.
        Assert.Equal((gift.currentMovement * 80f) - 40f, gift.giftsRb.transform.localPosition.Y, 3);
        var topBefore = top.position;
        var bottomBefore = bottom.position;

        TapOnce(game);
        Assert.Equal(GiftManager.GIFT_OPENING, gift.stateFlag);
        Assert.True(amount.activeInHierarchy);
        Assert.False(gift.openText.gameObject.activeSelf);
        Assert.True(gift.konfetiParticle.isPlaying);
        Assert.True(gift.giftCollectParticle.isPlaying);

        // A tap while it bursts does nothing.
        TapOnce(game);
        Assert.Equal(GiftManager.GIFT_OPENING, gift.stateFlag);
        Assert.Equal(0, gm.GemCount);

        // The positions taken before the tap are compared early in the burst, while the halves fly
        // apart.
        game.StepSeconds(0.2f);
        Assert.True(top.position.Y > topBefore.Y + 0.5f, "the lid is thrown up");
        Assert.True(bottom.position.Y < bottomBefore.Y - 1f, "the bottom falls away");

        game.StepSeconds(0.8f);
        Assert.Equal(GiftManager.GIFT_OPEN, gift.stateFlag);
        Assert.True(gift.continueText.gameObject.activeSelf);

        // The server's clock has run on with the game's.
        game.NetworkTime.Now = gift.now;
        TapOnce(game);
        Assert.Equal(200, gm.GemCount);
        Assert.False(pm.GiftPanel.activeSelf);
        Assert.True(pm.HomePanel.activeSelf);
        Assert.Equal(1, gift.givenGiftCount);

        // Home again: the next gift is a minute away.
        Assert.True(pm.freeGiftTimerText.gameObject.activeSelf);
        Assert.Equal("00:00:59", pm.freeGiftTimerText.text);
    }

    [Theory]
    [InlineData("Return")]
    [InlineData("Space")]
    [InlineData("pad A")]
    public void AGift_OpensAndPays_ByKeysOrPadAlone(string press)
    {
        using var game = Returning(0, TimeSpan.FromSeconds(11));
        var gm = game.GameManager;
        var pm = game.Screens();
        pm.OpenGiftPanel();
        // The panel ignores presses in its first half second, so the test waits a little longer
        // than that.
        game.StepSeconds(0.6f);

        Press(game, press);
        Assert.Equal(GiftManager.GIFT_OPENING, gm.giftManager.stateFlag);
        // Waits for the state itself, for at most three seconds, as a press during the burst would
        // do nothing.
        Assert.True(game.StepUntil(() => gm.giftManager.stateFlag == GiftManager.GIFT_OPEN, 3f));
        game.NetworkTime.Now = gm.giftManager.now;
        Press(game, press);

        Assert.Equal(200, gm.GemCount);
        Assert.True(pm.HomePanel.activeSelf);
    }

    /// <summary>
    /// Any name other than "pad A" and "Space" presses Return. The two frames at the end let the
    /// game take the press in and act on it.
    /// </summary>
    private static void Press(GameHarness game, string press)
    {
        switch (press)
        {
            case "pad A":
                game.Host.InputState.PressGamepadButton(GamepadButton.A);
                break;
            default:
                game.Host.InputState.PressKey(press == "Space" ? KeyCode.Space : KeyCode.Return);
                break;
        }

        game.Step(2);
    }

    [Fact]
    public void TapInTheFirstHalfSecond_DoesNotClose()
    {
        // No gift is due 30 s into a 60 s wait, so a tap that is accepted closes the panel at once
        // instead of opening a box.
        using var game = Returning(1, TimeSpan.FromSeconds(30));
        var pm = game.Screens();
        pm.OpenGiftPanel();

        TapOnce(game);
        Assert.True(pm.GiftPanel.activeSelf);

        game.StepSeconds(0.5f);
        TapOnce(game);
        Assert.False(pm.GiftPanel.activeSelf);
        Assert.True(pm.HomePanel.activeSelf);
    }

    [Fact]
    public void LeavingBeforeTheTap_UsesTheGiftUp_WithoutPaying()
    {
        using var game = Returning(0, TimeSpan.FromSeconds(20));
        game.Screens().OpenGiftPanel();
        game.Step(10);

        game.Relaunch();
        // One second after the gift was used up, with a wait of 60 s now in force, so nothing is
        // due. The count and date must have survived the relaunch.
        game.NetworkTime.Now = LastGift + TimeSpan.FromSeconds(21);
        game.Step(2);
        var gift = game.GameManager.giftManager;

        Assert.Equal(1, gift.givenGiftCount);
        Assert.Equal(LastGift.AddSeconds(20), gift.lastGivenGiftDate);
        Assert.Equal(0, game.GameManager.GemCount);
        Assert.Equal(GiftManager.GIFT_NOT_DUE, gift.GetCurrentStateFlag());
    }

    [Fact]
    public void LaterGifts_DrawTheThirdOrFourthPrize()
    {
        using var game = Returning(1, TimeSpan.FromHours(1));
        var gift = game.GameManager.giftManager;
        var drawn = new HashSet<int>();
        for (var i = 0; i < 24; i++)
        {
            // Opening the panel dates the gift to the current network time, which would leave the
            // next round without a due gift, so the date is put back each time.
            gift.lastGivenGiftDate = LastGift;
            // Starts at 1, because with no gift given the prize is fixed and not drawn.
            gift.givenGiftCount = 1 + i;
            game.Screens().OpenGiftPanel();
            Assert.Equal(GiftManager.GIFT_DUE, gift.stateFlag);
            drawn.Add(gift.selectedGiftIndex);
        }

        // Both prizes must turn up within the 24 draws, and no other index may.
        Assert.Equal([2, 3], drawn.Order());
    }

    [Fact]
    public void FirstCheckEver_StartsTheWaitFromTheDeviceClock()
    {
        using var game = new GameHarness();
        game.Step(2);
        // The second of slack allows for a date that was already stored during the two frames
        // above.
        var before = DateTime.UtcNow.AddSeconds(-1);

        var date = game.GameManager.giftManager.lastGivenGiftDate;

        Assert.InRange(date, before, DateTime.UtcNow.AddSeconds(1));
        // The date has to be saved as well, so that the wait can carry on in a later launch.
        Assert.True(game.Data.HasKey("lastGivenGiftDate"));
    }
}
