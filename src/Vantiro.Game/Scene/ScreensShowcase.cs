using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Brings the game to one screen for screenshots (<c>--show-screen</c>): "home" (as started), "hud" (a run
/// under way, a "+1" floating up now and then), "gameover" (a lost run part-way up, with the continue
/// button shown as if a video were ready) or "levelcompleted" (a won level, held on screen instead of
/// moving on) or "shop" (the costume shop as the store has it). It stages the state through the screens' own operations and writes to the store of the
/// data folder in use, so point it at a scratch folder.
/// </summary>
public static class ScreensShowcase
{
    /// <summary>The screens it can show.</summary>
    public static readonly IReadOnlyList<string> Screens = ["home", "hud", "gameover", "levelcompleted", "shop"];

    private const int StageFrame = 3;

    /// <summary>Stages <paramref name="screen"/> a few frames after the first scene starts.</summary>
    public static void Install(EngineHost host, string screen)
    {
        ArgumentNullException.ThrowIfNull(host);
        var frame = 0;
        host.BeforeUpdate += () =>
        {
            frame++;
            if (GameManager.Current is not { panelManager: { } pm } gm)
            {
                return;
            }

            if (frame == StageFrame)
            {
                Stage(screen, gm, pm);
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
                gm.score = Math.Max(gm.score, 12);
                gm.isDead = true;
                pm.levelSlider.value = 0.42f;
                pm.OpenGameOverPanel();
                pm.StartCoroutine(ShowContinue(pm));
                break;
            case "shop":
                pm.OpenShopPanel();
                break;
            case "levelcompleted":
                pm.CloseAllPanels();
                pm.InGamePanel.SetActive(true);
                pm.OpenLevelCompletedPanel();
                break;
        }
    }

    private static System.Collections.IEnumerator ShowContinue(PanelManager pm)
    {
        yield return new WaitForSecondsRealtime(0.6f);
        pm.continueButtonObject.SetActive(true);
        pm.secondChanceTextObject.SetActive(true);
    }
}
