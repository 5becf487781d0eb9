using System.Numerics;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// Turning without a pointer: Left/Right arrows, the player's turning keys (A/D unless rebound), the gamepad's left stick and d-pad move a virtual pointer
/// sideways, so they reach the tower through <see cref="MoveController.Move"/> and <see cref="MouseHelper.mouseDelta"/>
/// like a drag, and every rule that listens to the drag holds for them.
/// </summary>
public static class TurnInput
{
    /// <summary>The settings key of the turning rate, in degrees per second.</summary>
    public const string KEY_TURN_SPEED = "KeyTurnSpeed";

    /// <summary>The turning rate when none is set: half a turn a second.</summary>
    public const float DEFAULT_TURN_SPEED = 180f;

    // Sticks rest a little off centre.
    private const float StickDeadZone = 0.25f;

    private static int _frame = -1;
    private static float _pixels;

    /// <summary>While true (the pause card), held keys turn nothing.</summary>
    public static bool Suspended { get; set; }

    /// <summary>The turning rate while a key is held, degrees per second (a setting; 10 to 1080).</summary>
    public static float TurnSpeed
    {
        get
        {
            var v = PlayerPrefs.GetFloat(KEY_TURN_SPEED, DEFAULT_TURN_SPEED);
            return float.IsFinite(v) ? Math.Clamp(v, 10f, 1080f) : DEFAULT_TURN_SPEED;
        }

        set => PlayerPrefs.SetFloat(KEY_TURN_SPEED, value);
    }

    /// <summary>−1 (left) to 1 (right): what the keys and the gamepad ask for this frame.</summary>
    public static float Direction()
    {
        var dir = 0f;
        // The arrows and the d-pad move the focus on screens with buttons; they turn only where the focus leaves them free.
        var arrows = UIFocus.horizontalKeysFree;
        if ((arrows && (Input.GetKey(KeyCode.RightArrow) || Input.GetGamepadButton(GamepadButton.DPadRight))) || Input.GetKey(KeyBindings.Get(KeyAction.TurnRight)))
        {
            dir += 1f;
        }

        if ((arrows && (Input.GetKey(KeyCode.LeftArrow) || Input.GetGamepadButton(GamepadButton.DPadLeft))) || Input.GetKey(KeyBindings.Get(KeyAction.TurnLeft)))
        {
            dir -= 1f;
        }

        if (dir == 0f)
        {
            var x = Input.gamepadStick.X;
            if (MathF.Abs(x) > StickDeadZone)
            {
                dir = (x - (MathF.Sign(x) * StickDeadZone)) / (1f - StickDeadZone);
            }
        }

        return Math.Clamp(dir, -1f, 1f);
    }

    /// <summary>
    /// The virtual pointer's movement this frame in screen pixels: the drag that turns the rings by
    /// <see cref="TurnSpeed"/> over real time at the live sensitivity <c>rc_rs</c>. The same value all frame.
    /// </summary>
    public static float PixelsThisFrame()
    {
        if (_frame == Time.frameCount)
        {
            return _pixels;
        }

        _frame = Time.frameCount;
        _pixels = 0f;
        // A rewarded video covers the game: the keys must not start or turn a run under it.
        var dir = Suspended || GameServices.Ads.RewardedVideo.IsShowing ? 0f : Direction();
        var sensitivity = TurnRule.Sensitivity;
        if (dir != 0f && sensitivity > 0f && float.IsFinite(sensitivity))
        {
            _pixels = TurnRule.Pixels(dir * TurnSpeed * Time.unscaledDeltaTime, sensitivity);
        }

        return _pixels;
    }

    internal static void Reset()
    {
        _frame = -1;
        _pixels = 0f;
        Suspended = false;
    }
}
