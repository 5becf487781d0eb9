using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The world boards on the home screen: the DAILY button while a server is set, has answered and offers the
/// day's game, and one quiet line when something failed (never a dialog).
/// </summary>
public sealed class WorldHome : Behaviour
{
    public GameObject dailyButton = null!;
    public UIText line = null!;

    public override void Update()
    {
        // Not while a game is open (a won level carries its score home): the day's game starts from score 0.
        var offer = WorldPlay.IsSet && WorldPlay.Reachable && WorldPlay.Daily is not null && !WorldPlay.InDaily
            && !WorldPlay.HasOpenGame && GameManager.Current is { isPlay: false, isDead: false };
        if (dailyButton.activeSelf != offer)
        {
            dailyButton.SetActive(offer);
        }

        var text = WorldPlay.Line ?? string.Empty;
        if (!ReferenceEquals(line.text, text))
        {
            line.text = text;
        }
    }

    /// <summary>The DAILY button's press: the day's tower from the server's start.</summary>
    public static void PlayDaily()
    {
        if (GameManager.Current is { IsDestroyed: false } gm)
        {
            WorldPlay.StartDaily(gm);
        }
    }
}
