using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// How a drag turns the tower: a drag across the picture's width turns it 360 × the sensitivity degrees,
/// against the drag (the side facing the camera moves with the finger). The rings take the live remote
/// value <c>rc_rs</c>; the rocket pickup always takes the default.
/// </summary>
public static class TurnRule
{
    /// <summary>The sensitivity before any remote value arrives, and the rocket pickup's at all times.</summary>
    public const float DefaultSensitivity = 1.35f;

    /// <summary>The rings' sensitivity now: the remote value, or the default while no game runs.</summary>
    public static float Sensitivity => GameManager.Current?.remoteConfigs.rc_rs ?? DefaultSensitivity;

    /// <summary>The turn, in degrees about the vertical axis, of a drag of <paramref name="dx"/> pixels.</summary>
    public static float Degrees(float dx, float sensitivity) => -(360f / ScreenFit.PictureWidth) * dx * sensitivity;

    /// <summary>The turn of one pixel of drag.</summary>
    public static float DegreesPerPixel(float sensitivity) => Degrees(1f, sensitivity);

    /// <summary>The drag, in pixels, that turns the tower by <paramref name="degrees"/> the other way.</summary>
    public static float Pixels(float degrees, float sensitivity) => degrees * ScreenFit.PictureWidth / (360f * sensitivity);
}
