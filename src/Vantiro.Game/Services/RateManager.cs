using System.Collections;
using System.Globalization;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// Asks the player to rate the game, on a schedule of application starts: never at the first, then at each
/// start whose count reaches <see cref="NextRatePopupTarget"/>; the answer moves the target on.
/// </summary>
/// <remarks>
/// A dialog dismissed without a button counts as "remind me later": a closed dialog is no rating.
/// </remarks>
public sealed class RateManager : Behaviour
{
    private const string NextRatePopupTargetKey = "NextRatePopupTarget";
    private const int Finished = 999999;
    private const string StoreLinkFormat = "market://details?id={0}";
    private const float OpenDelay = 0.1f;

    private readonly string header = string.Format(CultureInfo.InvariantCulture, "Like {0}?", GameManager.GAME_NAME);
    private readonly string text = "Please rate to support future updates!";
    private readonly int nextTryInterval = 1;

    /// <summary>The start count from which the dialog is offered; 999999 once the player has rated.</summary>
    public int NextRatePopupTarget
    {
        get => Store.GetInt(NextRatePopupTargetKey, nextTryInterval);
        set => Store.SetInt(NextRatePopupTargetKey, value, false);
    }

    private static DataManager Store =>
        GameManager.Current?.dataManager ?? throw new InvalidOperationException("No live game manager to reach the store through.");

    /// <summary>At the first scene of an application start: opens the dialog shortly when the schedule says so.</summary>
    public void TryOpeningRatePopup()
    {
        var count = GameManager.Current!.statsManager.ApplicationOpenedCount;
        var target = NextRatePopupTarget;
        Debug.Log("TryOpeningRatePopup: " + count.ToString(CultureInfo.InvariantCulture) + "--" + target.ToString(CultureInfo.InvariantCulture));
        if (count < 2)
        {
            return;
        }

        if (count >= target)
        {
            StartCoroutine(TryOpeningRatePopupWithDelay(OpenDelay));
        }
    }

    /// <summary>Ends the schedule for good, as rating does.</summary>
    public void RateButtonPressed() => NextRatePopupTarget = Finished;

    private IEnumerator TryOpeningRatePopupWithDelay(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        var link = string.Format(CultureInfo.InvariantCulture, StoreLinkFormat, GameManager.GAME_IDENTIFIER);
        var popup = GameServices.RateDialog.Show(header, text, link);
        popup.OnComplete += onRatePopUpClose;
    }

    private void onRatePopUpClose(RateDialogResult result)
    {
        var t = NextRatePopupTarget;
        var i = nextTryInterval;
        switch (result)
        {
            case RateDialogResult.Declined:
                Debug.Log("Decline button pressed");
                NextRatePopupTarget = t + (2 * i);
                break;
            case RateDialogResult.Remind:
                Debug.Log("Remind button pressed");
                NextRatePopupTarget = t + i;
                break;
            case RateDialogResult.Closed:
                Debug.Log("Rate popup dismissed");
                NextRatePopupTarget = t + i;
                break;
            default:
                Debug.Log("Rate button pressed");
                NextRatePopupTarget = Finished;
                break;
        }
    }
}
