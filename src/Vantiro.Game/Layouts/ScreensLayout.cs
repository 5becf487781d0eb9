using System.Numerics;
using Vantiro.Engine;
using static Vantiro.Game.ScreensKit;

namespace Vantiro.Game;

/// <summary>
/// The UI canvas of the scene "Main": the full-screen drag area, the shared top bar (level bar and gem
/// counter), then the panels in draw order, the flash overlay last. Canvas units: 1080 × 1620, y up, the
/// origin at the centre (the top edge is y = 810).
/// </summary>
internal static class ScreensLayout
{
    public const float LevelBarY = 740f;
    public const float ScoreY = 520f;
    public const float ScoreSize = 150f;

    // The heads-up display sits a little low: the floating "+N" rises from (0, 670) of this panel for 62.5
    // units, and lower down its path stays clear of the level bar instead of being crossed by it.
    public const float HudY = -60f;
    public const float SideColumnX = 430f;
    public const float TopRowY = 630f;

    /// <summary>Builds the canvas and its panel manager, and hands the manager to the game manager when the scene has one.</summary>
    public static PanelManager Build(SceneRefs refs)
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var pm = canvasObject.AddComponent<PanelManager>();
        var root = canvasObject.transform;

        // Behind everything: the drag area that turns the tower. Only buttons sit above it as pointer targets.
        var drag = Node("DragArea", root);
        var dragImage = drag.AddComponent<Image>();
        dragImage.fillsWindow = true;
        dragImage.color = Color.clear;
        drag.AddComponent<MoveController>();

        BuildTopBar(pm, root);
        pm.HomePanel = BuildHome(pm, root);
        pm.InGamePanel = BuildInGame(pm, root);
        pm.LevelCompletedPanel = BuildLevelCompleted(pm, root);
        pm.GameOverPanel = BuildGameOver(pm, root);
        pm.GameOverEffectPanel = Node("GameOverEffectPanel", root, active: false);
        pm.TutorialPanel = BuildTutorial(pm, root);
        pm.ShopPanel = ShopLayout.Build(pm, root);
        pm.SettingsPanel = SettingsLayout.Build(pm, root);
        pm.GiftPanel = Node("GiftPanel", root, active: false);
        if (refs.GameManager is { giftManager: { } gift })
        {
            GiftLayout.Build(pm.GiftPanel, gift);
        }

        pm.pauseController = BuildPause(root);

        // With nothing focused, Enter, Space or the pad's A continue when that is offered, else restart.
        pm.continueButtonObject.GetComponent<Button>()!.focusPriority = 2;
        pm.GameOverPanel.transform.Find("RestartButton")!.gameObject.GetComponent<Button>()!.focusPriority = 1;

        var flash = Node("StartFadeInPanel", root, active: false);
        var overlay = flash.AddComponent<FlashOverlay>();
        overlay.color = new Color(1f, 1f, 1f, 0.9f);
        overlay.duration = 0.5f;
        overlay.fillsWindow = true;
        pm.StartFadeInPanel = flash;

        // The screenshot key's flash: short, and in real time, as a picture of the pause card is taken too.
        var shot = Node("ScreenshotFlash", root, active: false);
        var shotFlash = shot.AddComponent<FlashOverlay>();
        shotFlash.color = new Color(1f, 1f, 1f, 0.6f);
        shotFlash.duration = 0.25f;
        shotFlash.unscaledTime = true;
        shotFlash.size = Canvas.ReferenceSize;
        canvasObject.AddComponent<ScreenshotNotice>().flash = shotFlash;

        pm.newPointPrefab = FloatingTextTemplate();
        refs.Canvas = canvasObject;
        refs.Named["AccessibilitySettings"] = canvasObject.GetComponent<AccessibilitySettings>()!;
        if (refs.GameManager is { } gm)
        {
            gm.panelManager = pm;
        }

        return pm;
    }

    /// <summary>The floating "+N": a bold text that grows, rises and fades (<see cref="FadingText"/>).</summary>
    public static Template FloatingTextTemplate() => new("NewPointText", static () =>
    {
        var go = new GameObject("NewPointText");
        OverView(Label(go, "+1", 84f, 400f));
        go.AddComponent<FadingText>();
        return go;
    });

    private static void BuildTopBar(PanelManager pm, Transform root)
    {
        var bar = Node("TopBar", root);

        var level = Node("LevelBar", bar.transform, 0f, LevelBarY);
        var sliderObject = Node("LevelSlider", level.transform);
        var slider = sliderObject.AddComponent<Slider>();
        slider.size = new Vector2(560f, 40f);
        slider.color = new Color(0.04f, 0.06f, 0.14f, 0.45f);
        slider.fillColor = Gold;
        slider.fillInset = 6f;
        pm.levelSlider = slider;
        pm.fromLevelText = LevelBadge("FromLevel", level.transform, -300f, 0f, 96f, Amber, Color.white);
        pm.toLevelText = LevelBadge("ToLevel", level.transform, 300f, 0f, 96f, new Color(0.16f, 0.19f, 0.32f), Color.white);

        var gems = Node("GemCounter", bar.transform, 385f, TopRowY);
        Panel(gems, 250f, 84f, Card, 42f);
        var gemText = LabelAt("GemCountText", gems.transform, 0f, 0f, PanelManager.GemCountText(0), 52f, 230f);
        gemText.inlineSprites.Add(BuiltinSprites.Gem);
        pm.gemCountText = gemText;
    }

    private static GameObject BuildHome(PanelManager pm, Transform root)
    {
        var home = Node("HomePanel", root);
        var t = home.transform;

        pm.CurrentScoreTextInHome = OverView(LabelAt("CurrentScoreText", t, 0f, ScoreY, "0", ScoreSize, 700f));
        var best = Node("Best", t, 0f, 405f);
        Panel(best, 380f, 78f, Card, 39f);
        pm.BestScoreText = LabelAt("BestScoreText", best.transform, 0f, 0f, "BEST: 0", 46f, 300f, SoftWhite);

        pm.settingsButtonObject = RoundButton("SettingsButton", t, -SideColumnX, TopRowY, 108f, Slate, BuiltinSprites.Settings, () => pm.ToogleSettingsButtons()).gameObject;
        pm.shopButtonObject = RoundButton("ShopButton", t, -SideColumnX, 495f, 108f, Pink, BuiltinSprites.Shop, () => pm.OpenShopPanel()).gameObject;

        // Only with a world server set: without one the home screen is exactly as it was.
        if (WorldPlay.IsSet)
        {
            var world = home.AddComponent<WorldHome>();
            world.dailyButton = PillButton("DailyButton", t, 380f, 230f, 240f, 96f, Orange, null, "DAILY", 44f, WorldHome.PlayDaily, active: false).gameObject;
            world.line = LabelAt("WorldLine", t, 0f, -790f, string.Empty, 26f, 1040f, new Color(0.08f, 0.10f, 0.22f, 0.9f));
        }

        var help = RoundButton("HelpButton", t, SideColumnX, 495f, 96f, Slate, null, () => pm.OpenTutorialPanel());
        LabelAt("HelpMark", help.transform, 0f, 0f, "?", 60f, 96f);

        var gift = RoundButton("FreeGiftButton", t, SideColumnX, 360f, 108f, Violet, BuiltinSprites.Gift, () => pm.OpenGiftPanel(), active: false);
        gift.transform.Find("Icon")!.localPosition = new Vector3(0f, 8f, 0f);
        pm.freeGiftButton = gift;
        var giftCaption = Node("GiftCaption", gift.transform, 0f, -72f);
        Panel(giftCaption, 150f, 46f, Card, 23f);
        pm.freeGiftText = LabelAt("FreeGiftText", giftCaption.transform, 0f, 0f, "FREE!", 32f, 150f, Gold);
        pm.freeGiftTimerText = LabelAt("FreeGiftTimerText", giftCaption.transform, 0f, 0f, "00:00:00", 28f, 150f);
        pm.freeGiftTimerText.gameObject.SetActive(false);

        // The first-run hint: the hand ("Image") slides about local x 72.3, so the hint sits 72.3 to the left.
        var hint = Node("TutorialSlider", t, -72.3f, -495f);
        hint.AddComponent<TutorialSlider>();
        var track = Node("Track", hint.transform, 72.3f, 50f);
        Panel(track, 560f, 18f, new Color(1f, 1f, 1f, 0.35f), 9f);
        var hand = Node("Image", hint.transform, 72.3f, -30f);
        Icon(hand, BuiltinSprites.Hand, 170f).dropShadow = true;
        CaptionPill("HintText", hint.transform, 72.3f, -150f, "Guide the ball up through the gaps", 38f, 820f);
        pm.tutorialSliderObject = hint;

        // Clear of the bottom edge, where a thumb covers it and a rounded screen corner may clip it.
        OverView(LabelAt("PlayPrompt", t, 0f, -738f, "DRAG TO PLAY", 58f, 900f));
        return home;
    }

    private static GameObject BuildInGame(PanelManager pm, Transform root)
    {
        var hud = Node("InGamePanel", root, 0f, HudY, active: false);
        pm.CurrentScoreTextInInGame = OverView(LabelAt("CurrentScoreText", hud.transform, 0f, ScoreY - HudY, "0", ScoreSize, 700f));
        return hud;
    }

    private static GameObject BuildLevelCompleted(PanelManager pm, Transform root)
    {
        var panel = Node("LevelCompletedPanel", root, active: false);
        var t = panel.transform;
        var card = Node("Card", t, 0f, 140f);
        Panel(card, 760f, 340f, ResultCard, 56f, shadow: true);

        Icon(Node("StarLeft", t, -170f, 330f), BuiltinSprites.Star, 120f, Gold).dropShadow = true;
        Icon(Node("StarRight", t, 170f, 330f), BuiltinSprites.Star, 120f, Gold).dropShadow = true;
        Icon(Node("StarMiddle", t, 0f, 360f), BuiltinSprites.Star, 170f, Gold).dropShadow = true;

        pm.CompletedLevelText = LabelAt("CompletedLevelText", card.transform, 0f, 50f, "Level 1", 110f, 720f);
        var banner = Node("Banner", card.transform, 0f, -85f);
        Panel(banner, 520f, 104f, Green, 52f, shadow: true);
        LabelAt("BannerText", banner.transform, 0f, 0f, "COMPLETED!", 60f, 500f);
        return panel;
    }

    private static GameObject BuildGameOver(PanelManager pm, Transform root)
    {
        var panel = Node("GameOverPanel", root, active: false);
        var t = panel.transform;
        // Opaque: the 3D gems and pieces behind it do not show through the score.
        var card = Node("Card", t, 0f, 360f);
        Panel(card, 700f, 360f, ResultCard with { a = 1f }, 56f, shadow: true);
        LabelAt("Title", card.transform, 0f, 112f, "GAME OVER", 54f, 660f, Coral);
        pm.CompletedScoreText = LabelAt("CompletedScoreText", card.transform, 0f, 10f, "0", 140f, 660f);
        var progress = Node("Progress", card.transform, 0f, -112f);
        Panel(progress, 420f, 70f, new Color(1f, 1f, 1f, 0.14f), 35f);
        pm.CompletedText = LabelAt("CompletedText", progress.transform, 0f, 0f, "0% Completed", 42f, 350f);

        pm.secondChanceTextObject = CaptionPill("SecondChanceText", t, 0f, 20f, "Watch a video to keep your score", 36f, 760f).transform.parent!.gameObject;
        pm.continueButtonObject = PillButton("ContinueButton", t, 0f, -110f, 560f, 132f, Green, BuiltinSprites.Video, "CONTINUE", 58f, static () => GameManager.Current?.ReviveGame()).gameObject;

        RoundButton("RestartButton", t, 0f, -400f, 200f, Orange, BuiltinSprites.Restart, static () => GameManager.Current?.RestartGame());
        CaptionPill("RestartText", t, 0f, -575f, "RESTART", 44f, 300f);
        return panel;
    }

    // Above every panel: a veil that takes the click that resumes, so nothing beneath is pressed or dragged.
    private static PauseController BuildPause(Transform root)
    {
        var pause = Node("Pause", root);
        var controller = pause.AddComponent<PauseController>();
        var card = Node("PauseCard", pause.transform, active: false);
        var veil = card.AddComponent<Image>();
        veil.fillsWindow = true;
        veil.color = Veil;
        // Above the band the toast takes, so a message never covers a button of the menu.
        // Dense: the run's score and rings behind the card must not show through its title.
        var box = Node("Card", card.transform, 0f, 150f);
        Panel(box, 760f, 820f, ResultCard with { a = 0.92f }, 56f, shadow: true);
        LabelAt("Title", box.transform, 0f, 300f, "Paused", 100f, 700f, Gold);
        LabelAt("Hint", box.transform, 0f, 190f, "Click or press a key to resume", 40f, 700f, SoftWhite);

        // The menu: Resume is what Enter, Space or the pad's A press when nothing is focused yet.
        var resume = PillButton("ResumeButton", box.transform, 0f, 65f, 540f, 104f, Green, BuiltinSprites.Play, "RESUME", 50f, controller.Resume);
        resume.focusPriority = 1;
        PillButton("PauseSettingsButton", box.transform, 0f, -55f, 540f, 96f, Slate, BuiltinSprites.Settings, "SETTINGS", 44f, controller.OpenSettings);
        PillButton("PauseHomeButton", box.transform, 0f, -165f, 540f, 96f, Slate, null, "HOME", 44f, controller.GoHome);
        PillButton("PauseQuitButton", box.transform, 0f, -275f, 540f, 96f, Slate, null, "QUIT", 44f, controller.Quit);
        controller.card = card;
        return controller;
    }

    private static GameObject BuildTutorial(PanelManager pm, Transform root)
    {
        var panel = Node("TutorialPanel", root, active: false);
        var t = panel.transform;

        // A veil that catches the pointer: reading the tips does not turn the tower.
        var veil = panel.AddComponent<Image>();
        veil.fillsWindow = true;
        veil.color = Veil;

        var card = Node("Card", t, 0f, 40f);
        Panel(card, 900f, 1040f, new Color(0.10f, 0.13f, 0.26f, 0.96f), 64f, shadow: true);
        var c = card.transform;
        LabelAt("Title", c, 0f, 420f, "HOW TO PLAY", 70f, 860f, Gold);

        var handHolder = Node("HandCircle", c, 0f, 236f);
        Panel(handHolder, 220f, 220f, new Color(1f, 1f, 1f, 0.08f), 110f);
        var hand = Node("Hand", handHolder.transform, 62.64f, -24.98f);
        Icon(hand, BuiltinSprites.Hand, 150f).dropShadow = true;
        hand.AddComponent<Tutorial2>();

        // What a first player does not find out alone: the keys, that a platform just above knocks the ball back,
        // what the traps look like and that the water comes. Short lines, so large text still fits the card; the
        // second line of a tip sits closer to its first than tips to each other.
        ReadOnlySpan<(string Text, float Y)> tips =
        [
            ("Drag sideways or hold Left/Right", 80f),
            ("to turn the tower", 28f),
            ("The ball bounces up by itself:", -42f),
            ("turn a gap over it to climb", -94f),
            ("A platform just above knocks it down", -164f),
            ("Red or black pieces end the run", -230f),
            ("Later levels flood: keep climbing", -296f),
        ];
        for (var i = 0; i < tips.Length; i++)
        {
            LabelAt("Tip" + (i + 1), c, 0f, tips[i].Y, tips[i].Text, 40f, 840f);
        }

        PillButton("BackButton", c, 0f, -410f, 420f, 120f, Green, BuiltinSprites.Play, "GOT IT", 54f, () => pm.OpenHomePanelWithSound(true));
        return panel;
    }
}
