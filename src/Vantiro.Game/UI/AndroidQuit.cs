using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// The back key (Escape or the gamepad's B): it goes back one screen. While the rate dialog, a game-service
/// screen or a rewarded video is open, a press closes that; in the pause menu it resumes; on the shop, the
/// how-to, the settings or the gift it goes back to where that screen was opened from. Only on the home screen
/// and in a run does a first press show "Press again to quit", and a second within two seconds quit.
/// </summary>
/// <remarks>
/// The two seconds are real time, not game time: a pause (which stops game time) or a slowed game must not keep
/// a first press armed, so a press long after it never quits, paused or not.
/// </remarks>
public sealed class AndroidQuit : Behaviour
{
    /// <summary>The toast of a first press.</summary>
    public const string ToastText = "Press again to quit";

    private const float ArmedSeconds = 2f;

    /// <summary>Time left in which a press quits; positive only after a first press, and left to fall below zero.</summary>
    public float exitTimer;

    public override void Update()
    {
        exitTimer -= Time.unscaledDeltaTime;
        if (!BackInput.Pressed || GameServices.CloseOpenScreen() || (GameManager.Current?.panelManager is { } pm && pm.Back()))
        {
            return;
        }

        if (exitTimer > 0f)
        {
            // The engine saves the store on the way out.
            Application.Quit();
        }
        else
        {
            GameServices.Toast.Show(ToastText, ToastLength.Short);
            exitTimer = ArmedSeconds;
        }
    }
}
