using System.Globalization;
using Vantiro.Engine;
using static Vantiro.Game.ScreensKit;

namespace Vantiro.Game;

/// <summary>
/// The shop panel: a veil over the tower, a header with the gem counter, a grid of twelve costume buttons
/// ("Panel" → "Ball1".."Ball12", each with "Image", "LockImage" and "text") and a control back to home.
/// Canvas units as in <see cref="ScreensLayout"/>.
/// </summary>
internal static class ShopLayout
{
    /// <summary>The price of each costume in gems, by number; the first is owned from the start.</summary>
    public static readonly int[] Prices = [0, 50, 100, 150, 200, 300, 400, 500, 650, 800, 1000, 1250];

    private const int Columns = 3;
    private const float CardWidth = 300f;
    // The four rows fit between the gem counter and the back button with a gap to each.
    private const float CardHeight = 280f;
    private const float ColumnStep = 330f;
    private const float RowStep = 302f;
    private const float TopRowY = 395f;
    private const float PictureSize = 200f;
    private const float PictureY = 22f;
    private const float PriceY = -100f;
    private const float PriceSize = 50f;
    private const float MessageSize = 38f;

    private static readonly Color Face = new(0.10f, 0.13f, 0.26f, 0.96f);
    private static readonly Color Silhouette = new(0.36f, 0.40f, 0.54f);

    public static GameObject Build(PanelManager pm, Transform root)
    {
        var panel = Node("ShopPanel", root, active: false);
        var t = panel.transform;

        // A dense veil that catches the pointer: the shop reads clear of the tower, and a drag here does not start a run.
        var veil = panel.AddComponent<Image>();
        veil.fillsWindow = true;
        veil.color = Veil with { a = 1f };

        LabelAt("Title", t, 0f, 690f, "SHOP", 84f, 600f, Gold);
        var gems = Node("GemCounter", t, 0f, 590f);
        Panel(gems, 280f, 84f, new Color(1f, 1f, 1f, 0.1f), 42f);
        var gemText = LabelAt("GemCountText", gems.transform, 0f, 0f, PanelManager.GemCountText(0), 52f, 260f);
        gemText.inlineSprites.Add(BuiltinSprites.Gem);
        pm.shopPanelGemCountText = gemText;

        var grid = Node("Panel", t, 0f, 0f);
        for (var n = 1; n <= Prices.Length; n++)
        {
            CostumeButton(pm, grid.transform, n);
        }

        // Over the card pressed, after the grid so it is drawn on top: how many gems a locked costume still needs.
        var message = CaptionPill("ShopMessage", t, 0f, 0f, string.Empty, MessageSize, 460f, Gold);
        message.inlineSprites.Add(BuiltinSprites.Gem);
        message.transform.parent!.gameObject.SetActive(false);
        pm.shopMessageText = message;

        PillButton("BackButton", t, 0f, -730f, 420f, 120f, Slate, null, "BACK", 54f, () => pm.OpenHomePanelWithSound(false));
        return panel;
    }

    /// <summary>Gives each button the pictures of its costume as the ball wears it: in colour when owned, as a silhouette when locked.</summary>
    public static void ShowCostumes(GameObject shopPanel, CostumeManager costumes)
    {
        var grid = shopPanel.transform.Find("Panel")!;
        foreach (var type in Enum.GetValues<CostumeType>())
        {
            var button = grid.Find("Ball" + Number((int)type))!;
            var model = costumes.Costume(type)!;
            Image(button, "Image").sprite = new Sprite("costume-" + type, new ModelPicture(model));
            Image(button, "LockImage").sprite = new Sprite("costume-" + type + "-locked", new ModelPicture(model) { silhouette = Silhouette });
        }
    }

    private static Image Image(Transform button, string child) => button.Find(child)!.gameObject.GetComponent<Image>()!;

    private static void CostumeButton(PanelManager pm, Transform grid, int n)
    {
        var column = (n - 1) % Columns;
        var row = (n - 1) / Columns;
        var go = Node("Ball" + Number(n), grid, (column - 1) * ColumnStep, TopRowY - (row * RowStep));
        var frame = Panel(go, CardWidth, CardHeight, PanelManager.NormalTint, 44f, shadow: true);
        frame.raycastTarget = true;
        var button = go.AddComponent<Button>();
        button.size = frame.size;
        button.onClick += () => pm.ChangeCostume(n);
        button.onRefused += () => pm.ShowGemsMissing(n);

        Panel(Node("Face", go.transform), CardWidth - 20f, CardHeight - 20f, Face, 36f);
        var picture = Node("Image", go.transform, 0f, PictureY).AddComponent<Image>();
        picture.size = new System.Numerics.Vector2(PictureSize, PictureSize);
        picture.raycastTarget = false;
        var locked = Node("LockImage", go.transform, 0f, PictureY).AddComponent<Image>();
        locked.size = picture.size;
        locked.raycastTarget = false;
        locked.enabled = false;

        // The price is the label's whole text, so the shop can read it back; the gem icon sits beside it.
        var price = Number(Prices[n - 1]);
        var priceWidth = price.Length * PriceSize * 0.62f;
        var text = LabelAt("text", go.transform, 24f, PriceY, price, PriceSize, priceWidth + 20f);
        Icon(Node("Gem", text.transform, (-priceWidth * 0.5f) - 34f, 0f), BuiltinSprites.Gem, 52f);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
