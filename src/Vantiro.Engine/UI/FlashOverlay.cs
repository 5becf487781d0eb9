namespace Vantiro.Engine;

/// <summary>
/// A full-screen flash: covers the whole canvas in <see cref="UIElement.color"/> and fades from that colour's
/// alpha to clear over <see cref="duration"/> seconds of game time, counted from each time it is shown.
/// It never catches the pointer.
/// </summary>
public sealed class FlashOverlay : UIElement
{
    private double _shownAt;

    public FlashOverlay() => raycastTarget = false;

    /// <summary>Seconds of game time from full colour to clear; 0 or less keeps it at full colour.</summary>
    public float duration { get; set; } = 0.5f;

    /// <summary>The most opaque any flash is drawn (a player's reduced-flashes setting lowers it).</summary>
    public static float AlphaLimit { get; set; } = 1f;

    /// <summary>The alpha drawn now: the colour's, faded by <see cref="Strength"/>, never above <see cref="AlphaLimit"/>.</summary>
    public float Alpha => MathF.Min(color.a, AlphaLimit) * Strength;

    /// <summary>How much of the colour's alpha is shown now, from 1 when shown down to 0.</summary>
    public float Strength => duration <= 0f ? 1f : Math.Clamp(1f - ((float)(Now - _shownAt) / duration), 0f, 1f);

    /// <summary>Counts real time instead of game time, so the flash fades while the game is paused too.</summary>
    public bool unscaledTime { get; set; }

    private double Now => unscaledTime ? Time.unscaledTimeAsDouble : Time.timeAsDouble;

    /// <summary>Starts the fade afresh each time the overlay is shown.</summary>
    public override void OnEnable() => _shownAt = Now;
}
