/*
 * Drives the costume shop through real taps and checks both what the cards show and what the game
 * stores. Most tests start from Player, which prepares a device with given gems and costumes, then
 * open the shop, press cards and read the panel, the gem count and the current costume. Costumes
 * are numbered from 1 to 12 while the panel's lists start at 0, so the helpers subtract one.
 * Prices are read from the cards' labels, so the tests hold no price table of their own.
 */
using System.Globalization;
using Vantiro.Engine;
using Vantiro.Game.Tests.Play;
using Vantiro.Game.Tests.Screens;

namespace Vantiro.Game.Tests.Shop;

public sealed class ShopTests
{
    /// <summary>A device that has played before (so home shows the shop button), with <paramref name="gems"/> and the costumes <paramref name="owned"/>.</summary>
    private static GameHarness Player(int gems, params int[] owned)
    {
        var game = new GameHarness();
        game.Step(2);
        var gm = game.GameManager;
        // A played-games count above zero is what lets home show the shop button that OpenShop
        // taps.
        gm.statsManager.GamesPlayedCount = 3;
        gm.GemCount = gems;
        foreach (var n in owned)
        {
            gm.dataManager.SetBool("charCostumeStatus" + n, true, false);
        }

        // The values above were set after the scene had started, so it is loaded again to build
        // its screens from them; the two steps let that finish before a test looks.
        gm.ReloadScene();
        game.Step(2);
        return game;
    }

    private static void OpenShop(GameHarness game) => game.Tap(game.Screens().shopButtonObject);

    private static void Press(GameHarness game, int costume) => game.Tap(game.Screens().ballButtonList[costume - 1].gameObject);

    /// <summary>
    /// The label can be read before the shop is opened, which lets a test set its gems from the
    /// price first. A label that is not a plain integer makes the parse throw.
    /// </summary>
    private static int Price(GameHarness game, int costume) =>
        int.Parse(game.Screens().ballButtonLvlTextList[costume - 1].text, CultureInfo.InvariantCulture);

    /// <summary>The costumes whose frame carries the selected tint.</summary>
    private static int[] Highlighted(PanelManager pm) =>
        Enumerable.Range(1, 12).Where(n => pm.ballButtonFrameImageList[n - 1].color == PanelManager.SelectedFrameTint).ToArray();

    private static void AssertOwned(PanelManager pm, int n)
    {
        Assert.True(pm.ballButtonList[n - 1].interactable);
        Assert.True(pm.ballButtonBallImageList[n - 1].enabled);
        Assert.False(pm.ballButtonLockBallImageList[n - 1].enabled);
        Assert.False(pm.ballButtonLvlTextList[n - 1].gameObject.activeSelf);
    }

    /// <summary>
    /// A locked card is pressable only when the gems suffice, and its price, silhouette and frame
    /// share one tint. The price label is checked through its parents as well, so call this with
    /// the shop open.
    /// </summary>
    private static void AssertLocked(PanelManager pm, int n, bool affordable)
    {
        var tint = affordable ? PanelManager.NormalTint : PanelManager.TooExpensiveTint;
        Assert.Equal(affordable, pm.ballButtonList[n - 1].interactable);
        Assert.False(pm.ballButtonBallImageList[n - 1].enabled);
        Assert.True(pm.ballButtonLockBallImageList[n - 1].enabled);
        Assert.True(pm.ballButtonLvlTextList[n - 1].gameObject.activeInHierarchy);
        Assert.Equal(tint, pm.ballButtonLvlTextList[n - 1].color);
        Assert.Equal(tint, pm.ballButtonLockBallImageList[n - 1].color);
        Assert.Equal(tint, pm.ballButtonFrameImageList[n - 1].color);
    }

    [Fact]
    public void FreshInstall_ShopShowsCostumeOneOwnedAndSelected_AndTheOthersLocked()
    {
        using var game = Player(0);
        var pm = game.Screens();
        OpenShop(game);

        Assert.Equal(["ShopPanel"], game.ShownPanels());
        Assert.Equal("<sprite=0>x0", pm.shopPanelGemCountText.text);
        AssertOwned(pm, 1);
        Assert.Equal([1], Highlighted(pm));
        for (var n = 2; n <= 12; n++)
        {
            Assert.False(pm.IsCostumeAvailable(n));
            AssertLocked(pm, n, affordable: false);
        }
    }

    [Fact]
    public void EachButton_PicturesItsOwnCostume_InColourWhenOwned_AndAsASilhouetteWhenLocked()
    {
        using var game = Player(0);
        var pm = game.Screens();
        foreach (var type in Enum.GetValues<CostumeType>())
        {
            var costume = game.GameManager.costumeManager.Costume(type);
            var owned = pm.ballButtonBallImageList[(int)type - 1].sprite!.picture!;
            var locked = pm.ballButtonLockBallImageList[(int)type - 1].sprite!.picture!;
            // Both pictures must point at the very same costume object; only the silhouette
            // setting tells the locked one apart.
            Assert.Same(costume, owned.model);
            Assert.Same(costume, locked.model);
            Assert.Null(owned.silhouette);
            Assert.NotNull(locked.silhouette);
        }
    }

    [Fact]
    public void Prices_AreDecimalIntegers_RisingFromTheSecondCostumeToTheTwelfth()
    {
        using var game = Player(0);
        // Range takes a start and a count, so this covers costumes 2 to 12 and prices[0] belongs
        // to costume 2.
        var prices = Enumerable.Range(2, 11).Select(n => Price(game, n)).ToArray();

        Assert.All(Enumerable.Range(2, 11), n => Assert.Matches("^[0-9]+$", game.Screens().ballButtonLvlTextList[n - 1].text));
        Assert.True(prices[0] > 0);
        // Sorted order alone would allow equal neighbours; together with the distinct count below
        // it proves that each price is higher than the one before.
        Assert.Equal(prices.Order(), prices);
        Assert.Equal(prices.Length, prices.Distinct().Count());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(12)]
    public void BuyingAtExactlyThePrice_LeavesNoGems_OwnsSelectsRedrawsAndDresses(int costume)
    {
        using var game = Player(0);
        var gm = game.GameManager;
        var pm = game.Screens();
        // The gems are set before the shop opens, so the card is already drawn as affordable when
        // it is checked.
        gm.GemCount = Price(game, costume);
        OpenShop(game);
        AssertLocked(pm, costume, affordable: true);
        // Listening starts after the tap that opened the shop, so the one click counted below
        // belongs to the purchase.
        game.ListenForClicks();

        Press(game, costume);

        Assert.Equal(1, game.SoundingClicks());
        Assert.Equal(0, gm.GemCount);
        Assert.True(pm.IsCostumeAvailable(costume));
        Assert.Equal(costume, gm.costumeManager.CurrentCostume);
        Assert.Equal("<sprite=0>x0", pm.shopPanelGemCountText.text);
        AssertOwned(pm, costume);
        Assert.Equal([costume], Highlighted(pm));
        Assert.True(gm.costumeManager.Costume((CostumeType)costume)!.activeSelf);
        // Dressing must also undress: exactly one costume object may be active after the purchase.
        Assert.Single(Enum.GetValues<CostumeType>(), t => gm.costumeManager.Costume(t)!.activeSelf);
    }

    [Fact]
    public void PressingOwnedCostumes_TheSelectedOneToo_ChangesNoGems_AndMovesTheOneHighlight()
    {
        using var game = Player(77, 3, 9);
        var gm = game.GameManager;
        var pm = game.Screens();
        OpenShop(game);

        // The second 3 presses the costume already worn, and 1 is owned without being passed to
        // Player. The gems stay at 77 throughout, so an owned costume is never charged again.
        foreach (var n in new[] { 3, 3, 9, 1, 1 })
        {
            Press(game, n);
            Assert.Equal(77, gm.GemCount);
            Assert.Equal(n, gm.costumeManager.CurrentCostume);
            Assert.Equal([n], Highlighted(pm));
        }

        Assert.False(pm.IsCostumeAvailable(2));
    }

    [Fact]
    public void TooExpensiveCostume_IsDisabledAndFaded_AndItsPressSaysHowManyGemsAreMissing_AndBuysNothing()
    {
        using var game = Player(0);
        var gm = game.GameManager;
        var pm = game.Screens();
        // Being 35 gems short of the price must give "Need 35 more" below, whatever the price is.
        gm.GemCount = Price(game, 5) - 35;
        OpenShop(game);
        AssertLocked(pm, 5, affordable: false);
        var pill = pm.shopMessageText!.transform.parent!.gameObject;
        Assert.False(pill.activeInHierarchy);

        // The card is not interactable, yet the press must still be answered with the message.
        Press(game, 5);

        Assert.True(pill.activeInHierarchy);
        Assert.Equal("Need 35 more <sprite=0>", pm.shopMessageText.text);
        var card = pm.ballButtonList[4];
        Assert.Equal(card.GetCanvasCenter().X, pm.shopMessageText.GetCanvasCenter().X, 1);
        // The message has to sit over the pressed card: centred on it sideways, and within half
        // the card's height up or down.
        Assert.True(MathF.Abs(card.GetCanvasCenter().Y - pm.shopMessageText.GetCanvasCenter().Y) < card.size.Y * 0.5f);
        Assert.Equal(Price(game, 5) - 35, gm.GemCount);
        Assert.False(pm.IsCostumeAvailable(5));

        // A real-time moment later it is gone; one more gem short reads one more.
        game.StepSeconds(PanelManager.ShopMessageSeconds - 0.2f);
        Assert.True(pill.activeInHierarchy);
        // The two waits add up to 0.1 seconds past ShopMessageSeconds, so the message is seen just
        // before and just after its end.
        game.StepSeconds(0.3f);
        Assert.False(pill.activeInHierarchy);
        gm.GemCount = Price(game, 5) - 36;
        // Changing the gem count while the shop is open is followed by an explicit refresh, so the
        // card is redrawn for the new amount before the press.
        pm.RefreshShopPanel();
        Press(game, 5);
        Assert.Equal("Need 36 more <sprite=0>", pm.shopMessageText.text);

        Assert.Equal(Price(game, 5) - 36, gm.GemCount);
        Assert.False(pm.IsCostumeAvailable(5));
        // A refused purchase leaves no key at all, not even one stored as false.
        Assert.False(gm.dataManager.HasKey("charCostumeStatus5"));
        Assert.Equal(1, gm.costumeManager.CurrentCostume);
        Assert.Equal([1], Highlighted(pm));
        Assert.True(gm.costumeManager.Sphere.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    public void StoredCostumeOutsideTheTwelve_HighlightsNoFrame(int stored)
    {
        using var game = Player(0);
        // 0 and 13 lie just outside the valid 1 to 12. No frame may be tinted for them, and
        // costume 1 must still count as owned.
        game.Data.SetInt("CurrentCostume", stored, false);
        OpenShop(game);

        Assert.Empty(Highlighted(game.Screens()));
        AssertOwned(game.Screens(), 1);
    }

    [Fact]
    public void Purchase_SurvivesARestartOfTheGame_InTheStoreFile()
    {
        using var game = Player(0);
        // The 20 gems above the price are what must remain after the purchase and the relaunch.
        game.GameManager.GemCount = Price(game, 6) + 20;
        OpenShop(game);
        Press(game, 6);

        game.Relaunch();
        game.Step(2);

        var prefs = File.ReadAllText(Path.Combine(game.DataDirectory, "prefs.json"));
        // The selected costume is stored as a number, but the owned flag as the text "True"; a
        // change to either form breaks the match.
        Assert.Matches("\"CurrentCostume\":\\s*\\{\\s*\"int\":\\s*6\\s*\\}", prefs);
        Assert.Matches("\"charCostumeStatus6\":\\s*\\{\\s*\"text\":\\s*\"True\"\\s*\\}", prefs);
        Assert.Equal(20, game.GameManager.GemCount);
        Assert.True(game.Screens().IsCostumeAvailable(6));
        Assert.True(game.GameManager.costumeManager.Lego.activeSelf);
    }

    [Fact]
    public void Shop_CatchesDrags_AndItsBackControlReturnsHome()
    {
        using var game = Player(0);
        OpenShop(game);

        // With the shop open a drag must not reach the game behind it, where it would start play.
        game.DragOnce();
        Assert.False(game.GameManager.isPlay);

        game.Tap(game.Find("ShopPanel")!.transform.Find("BackButton")!.gameObject);
        Assert.Equal(["HomePanel"], game.ShownPanels());
    }
}
