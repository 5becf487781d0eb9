using System.Numerics;
using Vantiro.Engine;
using Vantiro.Game.Tests.Screens;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Sdk;

/// <summary>The quit toast sits where the screens it shows over have nothing to press, read or look at (the hint's hand).</summary>
public sealed class ToastPlacementTests
{
    // The screens a first press of the back key can show the toast over, each opened as play opens it.
    public static TheoryData<string> Screens => new() { "first home", "home", "gameover", "levelcompleted" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void QuitToast_CoversNoControlOrText(string screen)
    {
        using var game = new GameHarness(new HarnessOptions { LocalServices = true });
        game.Step(2);
        // Before the first run the home screen shows the hint's hand; from then on the other buttons.
        game.GameManager.statsManager.GamesPlayedCount = screen == "first home" ? 0 : 1;
        game.GameManager.ReloadScene();
        game.Step(2);
        var gm = game.GameManager;
        var pm = game.Screens();
        GameObject panel;
        switch (screen)
        {
            case "gameover":
                gm.isPlay = true;
                pm.OpenInGamePanel();
                gm.score = 12;
                gm.GameOver(false);
                game.StepSeconds(2f);

                // The continue offer shows or not by the ads service; its place must be clear either way.
                pm.continueButtonObject.SetActive(true);
                pm.secondChanceTextObject.SetActive(true);
                panel = pm.GameOverPanel;
                break;
            case "levelcompleted":
                pm.CloseAllPanels();
                pm.InGamePanel.SetActive(true);
                pm.OpenLevelCompletedPanel();
                Assert.True(game.StepUntil(() => pm.LevelCompletedPanel.activeSelf, 3f));

                // Held there: the closing step would go on to the next level.
                pm.StopAllCoroutines();
                panel = pm.LevelCompletedPanel;
                break;
            default:
                panel = pm.HomePanel;
                break;
        }

        Assert.True(panel.activeInHierarchy, screen + " is not shown");
        var shown = panel.GetComponentsInChildren<UIElement>()
            .Where(e => (e is UIText or Button || e is Image { sprite: not null }) && e.gameObject.activeInHierarchy && e.isActiveAndEnabled)
            .Where(e => e is not UIText t || t.text.Length > 0)
            .Select(e => (e.gameObject.name, Rect: RectOf(e)))
            .ToArray();

        // The toast's place is the same over every screen: shown once, it is measured against what that screen shows.
        game.Host.InputState.PressKey(KeyCode.Escape);
        game.Step();
        var pill = GameObject.Find(CanvasToast.ObjectName)!.GetComponentsInChildren<Image>().Single();
        var toast = RectOf(pill);

        Assert.NotEmpty(shown);
        Assert.Empty(shown.Where(e => Overlap(toast, e.Rect)).Select(e => e.name));
    }

    private static (Vector2 Min, Vector2 Max) RectOf(UIElement e)
    {
        var centre = e.GetCanvasCenter();
        var half = e.size * e.GetCanvasScale() * 0.5f;
        return (centre - half, centre + half);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
