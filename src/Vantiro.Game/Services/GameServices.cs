using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// The outside services as the game reaches them. <see cref="GameBoot.Register"/> fills it for a run;
/// tests put fakes here.
/// </summary>
public static class GameServices
{
    /// <summary>Analytics and the remote configuration; until set, a service that never answers.</summary>
    public static IAnalytics Analytics { get; set; } = NullAnalytics.Instance;

    /// <summary>Leaderboards and achievements; until set, a service that never connects.</summary>
    public static IGameService GameService { get; set; } = NullGameService.Instance;

    /// <summary>The rate dialog; until set, one that never shows.</summary>
    public static IRateDialog RateDialog { get; set; } = NullRateDialog.Instance;

    /// <summary>Short messages over everything; until set, none are shown.</summary>
    public static IToast Toast { get; set; } = NullToast.Instance;

    /// <summary>Opens web links; until set, nothing opens.</summary>
    public static IUrlOpener UrlOpener { get; set; } = NullUrlOpener.Instance;

    /// <summary>The game-service settings: the back-end in use and the identifiers.</summary>
    public static StatsSettings Stats { get; set; } = new();

    /// <summary>Closes the rate dialog, else a game-service screen; false when neither was open.</summary>
    public static bool CloseOpenScreen()
    {
        if (RateDialog.IsOpen)
        {
            RateDialog.Dismiss();
            return true;
        }

        if (GameService.IsScreenOpen)
        {
            GameService.CloseScreen();
            return true;
        }

        // A video being watched closes like its close control (early: no reward), as a phone's back key does.
        if (Ads.RewardedVideo.IsShowing)
        {
            Ads.RewardedVideo.Close();
            return true;
        }

        return false;
    }

    /// <summary>The rewarded-video ads service and its main-thread executor; until set, one with no videos.</summary>
    public static IAds Ads { get; set; } = NullAds.Instance;

    /// <summary>The social service; until set, one that never starts.</summary>
    public static ISocial Social { get; set; } = NullSocial.Instance;
    /// <summary>The time server; until set, one that never answers. Every network time the game uses comes through it.</summary>
    public static INetworkTimeSource NetworkTime { get; set; } = NullNetworkTime.Instance;

    /// <summary>Back to services that do nothing, as at the start of a process.</summary>
    public static void Reset()
    {
        Analytics = NullAnalytics.Instance;
        GameService = NullGameService.Instance;
        RateDialog = NullRateDialog.Instance;
        Toast = NullToast.Instance;
        UrlOpener = NullUrlOpener.Instance;
        Stats = new StatsSettings();
        Ads = NullAds.Instance;
        Social = NullSocial.Instance;
        NetworkTime = NullNetworkTime.Instance;
    }
}
