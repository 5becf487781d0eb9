using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Brings the game to one screen for screenshots (<c>--show-screen</c>): "home" (as started), "hud" (a run
/// under way, a "+1" floating up now and then), "gameover" (a run lost as play loses it, once the rewarded video
/// has loaded as it has in play: the ball bursts, and
/// CONTINUE shows only where the rules offer it), "levelcompleted" (a won level, held on screen instead of
/// moving on), "shop" (the costume shop as the store has it); the services' screens "leaderboards" and
/// "achievements" (with some scores and progress posted), "ratedialog" (the rate dialog as a later start
/// opens it), "toast" (after one press of the back key) and "howto" (the how-to panel). It stages the state through the screens' own
/// operations and writes to the store of the data folder in use, so point it at a scratch folder. Nothing
/// else comes on top: a rate dialog the schedule would offer is held back (but for "ratedialog").
/// </summary>
public static class ScreensShowcase
{
    /// <summary>The screens it can show.</summary>
    public static readonly IReadOnlyList<string> Screens = ["home", "hud", "gameover", "levelcompleted", "shop", "leaderboards", "achievements", "ratedialog", "toast", "howto"];

    private const int StageFrame = 3;

    // About three seconds at the window's frame rate.
    private const int AdsWaitFrames = 360;

    /// <summary>Stages <paramref name="screen"/> a few frames after the first scene starts.</summary>
    public static void Install(EngineHost host, string screen)
    {
        ArgumentNullException.ThrowIfNull(host);
        var frame = 0;
        var staged = false;
        host.BeforeUpdate += () =>
        {
            frame++;
            if (GameManager.Current is not { panelManager: { } pm } gm)
            {
                return;
            }

            if (frame <= StageFrame && screen != "ratedialog")
            {
                // The offer waits a moment after the start: stopped before it opens, dismissed if a long first frame let it.
                gm.rateManager.StopAllCoroutines();
                if (GameServices.RateDialog.IsOpen)
                {
                    GameServices.RateDialog.Dismiss();
                }
            }

            // A run in play is lost seconds after the start, when the rewarded video has long been loaded: the staged
            // loss waits for that too (or for a while, when loads fail), so CONTINUE shows as it would in play.
            var due = screen == "gameover"
                ? frame >= StageFrame && (gm.admobManager.IsIncentivizedAdAvailable() || frame == StageFrame + AdsWaitFrames) && !staged
                : frame == StageFrame;
            if (due)
            {
                staged = true;
                Stage(screen, gm, pm);
                if (screen == "toast")
                {
                    host.InputState.PressKey(KeyCode.Escape);
                }
            }

            // About the pace of rings scored in play, timed so that frame 300 catches a fresh one rising.
            if (screen == "hud" && frame >= StageFrame && (frame - StageFrame) % 100 == 60)
            {
                pm.CreateNewPointText(gm.ScoreMultiplier);
            }

            if (screen == "levelcompleted" && pm.LevelCompletedPanel.activeSelf)
            {
                // Held: the closing step would advance the level and reload.
                pm.StopAllCoroutines();
            }
        };
    }

    private static void Stage(string screen, GameManager gm, PanelManager pm)
    {
        switch (screen)
        {
            case "hud":
                gm.isPlay = true;
                pm.OpenInGamePanel();
                gm.score += gm.ScoreMultiplier * 3;
                break;
            case "gameover":
                // A run under way, then lost the way a trap loses it.
                gm.isPlay = true;
                pm.OpenInGamePanel();
                gm.score = Math.Max(gm.score, 12);
                gm.GameOver(false);
                break;
            case "leaderboards":
                // A few games' worth of bests and levels, as a player's history would post them.
                foreach (var best in (ReadOnlySpan<int>)[12, 25, 37, 48])
                {
                    gm.statsManager.HighScore = best;
                }

                for (var level = 2; level <= 6; level++)
                {
                    gm.statsManager.ReportScore(level, LeaderBoardType.Levels);
                }

                gm.statsManager.ShowLeaderBoards();
                break;
            case "achievements":
                foreach (var runScore in (ReadOnlySpan<int>)[7, 12, 6, 21, 9, 37])
                {
                    gm.statsManager.RefreshLocalAchievements(runScore);
                }

                gm.statsManager.ShowAchievements();
                break;
            case "ratedialog":
                gm.statsManager.ApplicationOpenedCount = Math.Max(2, gm.statsManager.ApplicationOpenedCount);
                gm.rateManager.TryOpeningRatePopup();
                break;
            case "shop":
                pm.OpenShopPanel();
                break;
            case "howto":
                pm.OpenTutorialPanel();
                break;
            case "levelcompleted":
                pm.CloseAllPanels();
                pm.InGamePanel.SetActive(true);
                pm.OpenLevelCompletedPanel();
                break;
        }
    }
}
