using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The screens and the heads-up display. (Skeleton: the screens work completes it.)</summary>
public sealed class PanelManager : Behaviour
{
    public GameObject HomePanel = null!;
    public GameObject InGamePanel = null!;
    public GameObject LevelCompletedPanel = null!;
    public GameObject GameOverPanel = null!;
    public GameObject GameOverEffectPanel = null!;
    public GameObject TutorialPanel = null!;
    public GameObject ShopPanel = null!;
    public GameObject GiftPanel = null!;
    public GameObject StartFadeInPanel = null!;
    public UIText? gemCountText;

    public void CloseAllPanels()
    {
    }

    public void OpenHomePanel(bool isFlash)
    {
    }

    public void OpenInGamePanel()
    {
    }

    public void RefreshInGamePanel()
    {
    }

    public void OpenLevelCompletedPanel()
    {
    }

    public void OpenGameOverPanel()
    {
    }

    public void CreateNewPointText(int point)
    {
    }

    public void CreateNewGemText(int point)
    {
    }
}
