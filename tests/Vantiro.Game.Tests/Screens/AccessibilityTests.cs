/*
 * Checks the trap stripes, reduced flashes and text size switches by their effects: the trap
 * material, FlashOverlay.AlphaLimit, UIText.textScale and the captions on the settings screen.
 * Each test boots its own GameHarness and finds the AccessibilitySettings component in it, again
 * after each relaunch. One test samples brightness frame by frame through a death and a win, and
 * another measures whether captions on icon buttons fit beside the icon.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Screens;

public sealed class AccessibilityTests
{
    [Fact]
    public void FreshInstall_EverySwitchOff_GameLooksAsBefore()
    {
        using var game = new GameHarness();
        game.Step(2);
        var settings = Settings(game);

        Assert.False(settings.trapMaterial.stripes);
        // The limit and the text scale are static, so a value left by an earlier launch in the
        // same process would show up here.
        Assert.Equal(1f, FlashOverlay.AlphaLimit);
        Assert.Equal(1f, UIText.textScale);
        Assert.Equal(["TRAP STRIPES: OFF", "REDUCED FLASHES: OFF", "TEXT SIZE: NORMAL"], Captions(settings));
    }

    [Fact]
    public void Switches_PersistAcrossARestart_AndAreInForceFromTheFirstFrame()
    {
        using var game = new GameHarness();
        game.Step(2);
        var settings = Settings(game);
        settings.ToggleTrapStripes();
        settings.ToggleReducedFlashes();
        settings.ToggleLargeText();
        Assert.True(settings.trapMaterial.stripes);

        game.Relaunch();
        game.Step(1);
        // The component is looked up again so that the checks read the new launch and not the
        // object from before it.
        settings = Settings(game);

        Assert.True(settings.trapMaterial.stripes);
        Assert.Equal(AccessibilitySettings.ReducedFlashAlpha, FlashOverlay.AlphaLimit);
        Assert.Equal(AccessibilitySettings.LargeTextScale, UIText.textScale);
        Assert.Equal(["TRAP STRIPES: ON", "REDUCED FLASHES: ON", "TEXT SIZE: LARGE"], Captions(settings));

        // Only the text size is switched back, so the second relaunch shows that an off state is
        // saved too and that the stripes keep their own value.
        settings.ToggleLargeText();
        game.Relaunch();
        game.Step(1);
        Assert.Equal(1f, UIText.textScale);
        Assert.True(Settings(game).trapMaterial.stripes);
    }

    /// <summary>
    /// The run without the setting proves that this sequence really produces a bright flash.
    /// Without it, the limit in the reduced run could hold merely because nothing bright was shown.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReducedFlashes_FlashAndDeathBurstStayUnderTheLimit_ThroughADeathAndALevelWin(bool reduced)
    {
        using var game = new GameHarness();
        game.Step(2);
        if (reduced)
        {
            Settings(game).ToggleReducedFlashes();
        }

        var brightest = 0f;
        // Samples after every frame, since a peak may last only briefly, and keeps the maximum
        // over all calls in brightest. The flash counts only while its object is active.
        void Watch(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                game.Step();
                var flash = game.GameManager.panelManager.StartFadeInPanel;
                if (flash.activeInHierarchy)
                {
                    brightest = MathF.Max(brightest, flash.GetComponent<FlashOverlay>()!.Alpha);
                }

                foreach (var burst in GameObject.FindObjectsOfType<ParticleSystem>())
                {
                    if (burst.gameObject.name.StartsWith("FloodedFX", StringComparison.Ordinal))
                    {
                        brightest = MathF.Max(brightest, burst.startColor.a);
                    }
                }
            }
        }

        // A death, then back home with the flash.
        game.DragOnce();
        game.GameManager.GameOver(false);
        // At 1/120 second a frame, 240 frames cover 2 seconds, the 90 after each return home 0.75
        // seconds and the 300 after the win 2.5 seconds.
        Watch(240);
        game.GameManager.panelManager.OpenHomePanelWithSound(true);
        Watch(90);

        // A level win: the completed screen, the next level, the flash again.
        game.DragOnce();
        game.GameManager.currentBall.Win();
        Watch(300);
        game.GameManager.panelManager.OpenHomePanelWithSound(true);
        Watch(90);

        if (reduced)
        {
            // The lower bound fails the test if no flash or burst was seen, as brightest would
            // still be 0.
            Assert.InRange(brightest, 0.01f, AccessibilitySettings.ReducedFlashAlpha);
        }
        else
        {
            Assert.True(brightest > 0.8f, $"without the setting the flash reaches {brightest}");
        }
    }

    // Large text grows a label up to its box: a caption boxed across the whole pill grew over the pill's icon.
    [Theory]
    [InlineData("ContinueButton")]
    [InlineData("GotItButton")]
    public void IconPillCaption_HasRoomOnlyBesideTheIcon_InsideThePill(string button)
    {
        using var game = new GameHarness();
        game.Step(2);
        var pm = game.Screens();
        var pill = button == "ContinueButton" ? pm.continueButtonObject.transform : Descendant(pm.TutorialPanel.transform, "BackButton")!;
        var caption = pill.Find("Caption")!;
        var icon = pill.Find("Icon")!;
        var pillWidth = pill.gameObject.GetComponent<Image>()!.size.X;
        // Positions are measured from the pill's centre, so an edge is the position plus or minus
        // half the size. For example, an icon 60 wide at -150 ends at -120, and in a pill 400 wide
        // the caption's box must then lie between -120 and 200.
        var iconRight = icon.localPosition.X + (icon.gameObject.GetComponent<Image>()!.size.X * 0.5f);
        var box = caption.gameObject.GetComponent<UIText>()!.size.X;

        Assert.True(caption.localPosition.X - (box * 0.5f) > iconRight, "the caption's box reaches the icon");
        Assert.True(caption.localPosition.X + (box * 0.5f) < pillWidth * 0.5f, "the caption's box leaves the pill");
    }

    /// <summary>
    /// Searches depth first in child order and returns the first match, or null if there is none.
    /// The starting transform itself is not compared.
    /// </summary>
    private static Transform? Descendant(Transform t, string name)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if ((child.name == name ? child : Descendant(child, name)) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    private static AccessibilitySettings Settings(GameHarness game) => game.FindComponent<AccessibilitySettings>()!;

    /// <summary>
    /// The order matches the expected arrays in the tests: stripes, flashes, text size.
    /// </summary>
    private static string[] Captions(AccessibilitySettings s) => [s.trapStripesText.text, s.reducedFlashesText.text, s.largeTextText.text];
}
