using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The player's accessibility switches in the home screen's settings group, stored like the sound switches:
/// trap stripes (traps carry a bold pattern as well as their colour), reduced flashes (full-screen flashes and
/// the death burst toned down to a soft fade) and large text. All off by default.
/// </summary>
/// <remarks>Lives on the canvas, so the stored choices are in force from the first frame of every scene.</remarks>
public sealed class AccessibilitySettings : Behaviour
{
    public const string TrapStripesKey = "trapStripes";
    public const string ReducedFlashesKey = "reducedFlashes";
    public const string LargeTextKey = "largeText";

    /// <summary>The most opaque a flash or burst is drawn with reduced flashes.</summary>
    public const float ReducedFlashAlpha = 0.3f;

    /// <summary>How much larger labels are drawn with large text.</summary>
    public const float LargeTextScale = 1.25f;

    /// <summary>The trap pieces' shared material, which takes the pattern.</summary>
    public Material trapMaterial = null!;

    /// <summary>The settings group's three switches (shown with the sound switch).</summary>
    public GameObject group = null!;

    public UIText trapStripesText = null!;
    public UIText reducedFlashesText = null!;
    public UIText largeTextText = null!;

    public static bool TrapStripes => Data?.GetBool(TrapStripesKey, false) ?? false;

    public static bool ReducedFlashes => Data?.GetBool(ReducedFlashesKey, false) ?? false;

    public static bool LargeText => Data?.GetBool(LargeTextKey, false) ?? false;

    private static DataManager? Data => GameManager.Current?.dataManager;

    public override void Awake() => Apply();

    public void ToggleTrapStripes() => Toggle(TrapStripesKey);

    public void ToggleReducedFlashes() => Toggle(ReducedFlashesKey);

    public void ToggleLargeText() => Toggle(LargeTextKey);

    /// <summary>Puts the stored choices in force and shows them on the switches.</summary>
    public void Apply()
    {
        trapMaterial.stripes = TrapStripes;
        FlashOverlay.AlphaLimit = ReducedFlashes ? ReducedFlashAlpha : 1f;
        UIText.textScale = LargeText ? LargeTextScale : 1f;
        trapStripesText.text = "TRAP STRIPES: " + (TrapStripes ? "ON" : "OFF");
        reducedFlashesText.text = "REDUCED FLASHES: " + (ReducedFlashes ? "ON" : "OFF");
        largeTextText.text = "TEXT SIZE: " + (LargeText ? "LARGE" : "NORMAL");
    }

    /// <summary>A death burst as the player's setting wants it: with reduced flashes, fewer, fainter, slower particles.</summary>
    public static void Soften(ParticleSystem burst)
    {
        if (!ReducedFlashes)
        {
            return;
        }

        var playing = burst.isPlaying;
        burst.burstCount = Math.Max(1, burst.burstCount / 3);
        burst.startColor = burst.startColor with { a = MathF.Min(burst.startColor.a, ReducedFlashAlpha) };
        burst.startSpeed *= 0.5f;
        burst.startLifetime *= 1.5f;
        if (playing)
        {
            // The burst was already armed with the old count.
            burst.Play();
        }
    }

    private void Toggle(string key)
    {
        if (Data is not { } data)
        {
            return;
        }

        GameManager.Current!.soundManager.Play_Sound("butonClick", 0.3f);
        data.SetBool(key, !data.GetBool(key, false), false);
        Apply();
    }
}
