using System.Globalization;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The costume shop: twelve buttons under <see cref="ShopPanel"/>'s child "Panel", named "Ball1" to "Ball12".
/// A press on an owned costume selects it; a press on a locked one (enabled only while the gems cover its
/// price) buys and selects it in the same step; a press on one the gems do not cover says how many are missing.
/// </summary>
/// <remarks>
/// The five lists hold the parts of the buttons, index = costume number − 1, and are built once when the
/// scene starts. Each price is scene data: the integer in the button's price text.
/// </remarks>
public sealed partial class PanelManager
{
    private const int CostumeCount = 12;
    private const string CostumeStatusKey = "charCostumeStatus";

    /// <summary>An owned or affordable button.</summary>
    public static readonly Color NormalTint = new(1f, 1f, 1f, 0.9215f);

    /// <summary>A locked costume whose price is above the gems.</summary>
    public static readonly Color TooExpensiveTint = new(1f, 1f, 1f, 0.549f);

    /// <summary>The frame of the selected costume.</summary>
    public static readonly Color SelectedFrameTint = new(0.4159f, 1f, 0.4103f, 1f);

    public List<Button> ballButtonList = [];
    public List<Image> ballButtonFrameImageList = [];
    public List<Image> ballButtonBallImageList = [];
    public List<Image> ballButtonLockBallImageList = [];
    public List<UIText> ballButtonLvlTextList = [];

    /// <summary>The shop's gem counter.</summary>
    public UIText shopPanelGemCountText = null!;

    /// <summary>The message over a pressed costume the gems do not cover, on a pill of its own (hidden until then).</summary>
    public UIText? shopMessageText;

    /// <summary>How long the missing gems stay on screen, in real seconds.</summary>
    public const float ShopMessageSeconds = 2f;

    private float _shopMessageUntil;

    /// <summary>The shop button of the home panel: the shop, redrawn, in place of every other panel.</summary>
    public void OpenShopPanel()
    {
        PlayClick();
        RefreshShopPanel();
        CloseAllPanels();
        ShopPanel.SetActive(true);
    }

    /// <summary>The words for <paramref name="missing"/> gems still needed (the gem drawn as inline sprite 0).</summary>
    public static string GemsMissingText(int missing) =>
        "Need " + Number(missing) + " more <sprite=0>";

    /// <summary>A press on a costume the gems do not cover: over its card, how many gems are missing, for a moment.</summary>
    public void ShowGemsMissing(int id)
    {
        var gm = GameManager.Current!;
        var missing = Price(id) - gm.GemCount;
        if (shopMessageText is null || IsCostumeAvailable(id) || missing <= 0)
        {
            return;
        }

        PlayClick();
        shopMessageText.text = GemsMissingText(missing);
        var pill = shopMessageText.transform.parent!;
        var card = ballButtonList[id - 1].transform;
        pill.localPosition = card.parent!.localPosition + card.localPosition + new System.Numerics.Vector3(0f, -40f, 0f);
        // The sprite tag is drawn about one character wide.
        var shown = shopMessageText.text.Length - "<sprite=0>".Length + 1;
        var width = MathF.Max(300f, (shown * shopMessageText.fontSize * 0.6f) + 60f);
        pill.gameObject.GetComponent<Image>()!.size = new System.Numerics.Vector2(width, shopMessageText.fontSize * 1.9f);
        shopMessageText.size = shopMessageText.size with { X = width - 40f };
        pill.gameObject.SetActive(true);
        _shopMessageUntil = Time.unscaledTime + ShopMessageSeconds;
    }

    // The missing gems go away after a while, or as soon as the shop is redrawn.
    private void UpdateShopMessage()
    {
        if (shopMessageText is { } text && text.transform.parent!.gameObject.activeSelf && Time.unscaledTime >= _shopMessageUntil)
        {
            text.transform.parent.gameObject.SetActive(false);
        }
    }

    /// <summary>Redraws the shop from the gems, what is owned and what is selected.</summary>
    public void RefreshShopPanel()
    {
        shopMessageText?.transform.parent!.gameObject.SetActive(false);
        var gm = GameManager.Current!;
        var gems = gm.GemCount;
        shopPanelGemCountText.text = GemCountText(gems);
        for (var n = 1; n <= CostumeCount; n++)
        {
            var i = n - 1;
            if (IsCostumeAvailable(n))
            {
                ballButtonList[i].interactable = true;
                ballButtonLvlTextList[i].gameObject.SetActive(false);
                ballButtonFrameImageList[i].color = NormalTint;
                ballButtonBallImageList[i].enabled = true;
                ballButtonLockBallImageList[i].enabled = false;
            }
            else
            {
                var affordable = gems >= Price(n);
                var tint = affordable ? NormalTint : TooExpensiveTint;
                ballButtonList[i].interactable = affordable;
                ballButtonLvlTextList[i].color = tint;
                ballButtonFrameImageList[i].color = tint;
                ballButtonLockBallImageList[i].color = tint;
                ballButtonBallImageList[i].enabled = false;
                ballButtonLockBallImageList[i].enabled = true;
            }
        }

        // Last, over the tint above; a stored selection outside the twelve highlights none.
        var selected = gm.costumeManager.CurrentCostume;
        if (selected is >= 1 and <= CostumeCount)
        {
            ballButtonFrameImageList[selected - 1].color = SelectedFrameTint;
        }
    }

    /// <summary>Costume 1 always; any other number, its stored bought flag.</summary>
    public bool IsCostumeAvailable(int charID) =>
        charID == 1 || GameManager.Current!.dataManager.GetBool(CostumeStatusKey + Number(charID), false);

    /// <summary>A costume button: selects the costume, buying it first when it is locked.</summary>
    public void ChangeCostume(int id)
    {
        var gm = GameManager.Current!;
        PlayClick();
        gm.costumeManager.CurrentCostume = id;
        if (!IsCostumeAvailable(id))
        {
            gm.GemCount -= Price(id);
            gm.dataManager.SetBool(CostumeStatusKey + Number(id), true, false);
        }

        RefreshShopPanel();
        gm.costumeManager.DressPlayer();
    }

    private void BuildCostumeButtonLists()
    {
        ballButtonList = [];
        ballButtonFrameImageList = [];
        ballButtonBallImageList = [];
        ballButtonLockBallImageList = [];
        ballButtonLvlTextList = [];
        var panel = Child(ShopPanel.transform, "Panel");
        for (var i = 1; i <= CostumeCount; i++)
        {
            var button = Child(panel, "Ball" + Number(i));
            ballButtonList.Add(Part<Button>(button));
            ballButtonFrameImageList.Add(Part<Image>(button));
            ballButtonBallImageList.Add(Part<Image>(Child(button, "Image")));
            ballButtonLockBallImageList.Add(Part<Image>(Child(button, "LockImage")));
            ballButtonLvlTextList.Add(Part<UIText>(Child(button, "text")));
        }
    }

    // The shop's layout is checked here, once; later code trusts the lists.
    private static Transform Child(Transform parent, string name) =>
        parent.Find(name) ?? throw new InvalidOperationException("The shop has no \"" + name + "\" under \"" + parent.name + "\".");

    private static T Part<T>(Transform on)
        where T : Component =>
        on.gameObject.GetComponent<T>() ?? throw new InvalidOperationException("The shop's \"" + on.name + "\" has no " + typeof(T).Name + ".");

    private int Price(int n) => int.Parse(ballButtonLvlTextList[n - 1].text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
