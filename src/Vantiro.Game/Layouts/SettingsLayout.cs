/*
 * Builds the hidden settings panel under the canvas root and returns it, handing the controls to
 * the objects that run them. Presses call into the SettingsScreen created here or the
 * AccessibilitySettings component, and those objects receive the text labels and sliders of their
 * rows. ScreensLayout.Build calls this while assembling the canvas and later reads
 * AccessibilitySettings back from the canvas object, so this has to run first.
 */
using Vantiro.Engine;
using static Vantiro.Game.ScreensKit;

namespace Vantiro.Game;

/// <summary>
/// The settings screen: a veil over the game and one card of rows, each a button the pointer, the keys and a pad
/// reach alike. Volume rows take Left and Right as steps (a click steps up, round to silence).
/// </summary>
internal static class SettingsLayout
{
    /// <summary>
    /// Row centres in the card are 100 units apart, so a height of 84 leaves 16 units between
    /// neighbours.
    /// </summary>
    private const float RowWidth = 820f;
    private const float RowHeight = 84f;
    private const float CaptionSize = 34f;

    public static GameObject Build(PanelManager pm, Transform root)
    {
        var panel = Node("SettingsPanel", root, active: false);
        var veil = panel.AddComponent<Image>();
        veil.fillsWindow = true;
        veil.color = Veil;

        var card = Node("Card", panel.transform, 0f, 20f);
        // Centred at y = 20 and 1500 high, the card spans -730 to 770, inside the canvas edges at
        // ±810.
        Panel(card, 900f, 1500f, new Color(0.10f, 0.13f, 0.26f, 0.96f), 64f, shadow: true);
        var c = card.transform;
        LabelAt("Title", c, 0f, 680f, "SETTINGS", 64f, 860f, Gold);

        var screen = panel.AddComponent<SettingsScreen>();
        pm.settingsScreen = screen;

        var sound = PillButton("SoundButton", c, 0f, 570f, RowWidth, RowHeight, Sky, BuiltinSprites.SoundOn, "SOUND: ON", CaptionSize, screen.ToggleSound);
        pm.soundButtonObject = sound.gameObject;
        pm.soundButtonImage = sound.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;
        screen.soundText = Caption(sound);

        (screen.musicSlider, screen.musicValueText) = VolumeRow("MusicVolume", c, 470f, "MUSIC", screen.StepMusic);
        (screen.effectsSlider, screen.effectsValueText) = VolumeRow("EffectsVolume", c, 370f, "EFFECTS", screen.StepEffects);

        screen.fullscreenText = Caption(Row("FullscreenButton", c, 270f, screen.ToggleFullscreen));
        // A click carries no direction, so it always steps by 1; onAdjust passes its own signed
        // step to the same method.
        var cap = Row("FrameCapButton", c, 170f, () => screen.StepFrameCap(1));
        cap.onAdjust += screen.StepFrameCap;
        screen.frameCapText = Caption(cap);

        screen.turnLeftText = Caption(Row("TurnLeftKeyButton", c, 70f, () => screen.Listen(KeyAction.TurnLeft)));
        screen.turnRightText = Caption(Row("TurnRightKeyButton", c, -30f, () => screen.Listen(KeyAction.TurnRight)));
        screen.pauseKeyText = Caption(Row("PauseKeyButton", c, -130f, () => screen.Listen(KeyAction.Pause)));

        // The group sits at the card's origin, so its rows keep card coordinates while one object
        // holds all three.
        var group = Node("AccessibilityGroup", c);
        // Added to the manager's own object, the canvas, because ScreensLayout.Build looks it up
        // there; the panel itself starts inactive.
        var settings = pm.gameObject.AddComponent<AccessibilitySettings>();
        settings.group = group;
        settings.trapStripesText = Caption(Row("TrapStripesButton", group.transform, -230f, () => settings.ToggleTrapStripes()));
        settings.reducedFlashesText = Caption(Row("ReducedFlashesButton", group.transform, -330f, () => settings.ToggleReducedFlashes()));
        settings.largeTextText = Caption(Row("TextSizeButton", group.transform, -430f, () => settings.ToggleLargeText()));
        pm.accessibilityGroupObject = group;

        // The game manager is looked up at the press, not at build time, so one must exist by
        // then.
        pm.leadersButtonObject = PillButton("LeadersButton", c, 0f, -530f, RowWidth, RowHeight, Amber, BuiltinSprites.Trophy, "LEADERBOARDS", CaptionSize, static () => GameManager.Current!.statsManager.ShowLeaderBoards()).gameObject;
        PillButton("BackButton", c, 0f, -650f, 420f, 110f, Green, null, "BACK", 50f, pm.CloseSettingsPanel);
        return panel;
    }

    private static Button Row(string name, Transform parent, float y, Action onClick) =>
        PillButton(name, parent, 0f, y, RowWidth, RowHeight, Slate, null, string.Empty, CaptionSize, onClick);

    /// <summary>
    /// Relies on the button having a direct child named "Caption"; without it the lookup throws
    /// while the canvas is being built.
    /// </summary>
    private static UIText Caption(Button b) => b.transform.Find("Caption")!.gameObject.GetComponent<UIText>()!;

    // A name, a bar and the percentage; Left and Right step it, a click steps it up and from full back to silence.
    private static (Slider Bar, UIText Value) VolumeRow(string name, Transform parent, float y, string caption, Action<int> step)
    {
        // Declared before the row because the click handler captures it, while the bar needs the
        // row as its parent; it is assigned before any click can arrive.
        Slider? bar = null;
        // The threshold just under 1 absorbs float rounding: 0.9995 counts as full and sends -10,
        // while 0.9 sends 1.
        var row = Row(name + "Button", parent, y, () => step(bar!.value >= 0.999f ? -10 : 1));
        row.onAdjust += step;
        // The name, bar and value below take the place of the button's own centred caption.
        Caption(row).gameObject.SetActive(false);
        LabelAt("Name", row.transform, -250f, 0f, caption, CaptionSize, 270f, align: TextAlignment.Left);
        var barObject = Node("Bar", row.transform, 90f, 0f);
        bar = barObject.AddComponent<Slider>();
        bar.size = new System.Numerics.Vector2(300f, 26f);
        bar.color = new Color(0.04f, 0.06f, 0.14f, 0.55f);
        bar.fillColor = Gold;
        bar.fillInset = 4f;
        var value = LabelAt("Value", row.transform, 320f, 0f, "100%", CaptionSize, 130f);
        return (bar, value);
    }
}
