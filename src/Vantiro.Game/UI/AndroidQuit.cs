using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// The back key (Escape): a first press shows "Press again to quit", a second within two seconds of game
/// time quits. While the rate dialog, a game-service screen or a rewarded video is open, a press closes that instead.
/// </summary>
public sealed class AndroidQuit : Behaviour
{
    /// <summary>The toast of a first press.</summary>
    public const string ToastText = "Press again to quit";

    private const float ArmedSeconds = 2f;

    /// <summary>Time left in which a press quits; positive only after a first press, and left to fall below zero.</summary>
    public float exitTimer;

    public override void Update()
    {
        exitTimer -= Time.deltaTime;
        if (!Input.GetKeyDown(KeyCode.Escape) || GameServices.CloseOpenScreen())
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
