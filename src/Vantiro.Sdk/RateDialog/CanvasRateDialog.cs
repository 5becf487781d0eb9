using Vantiro.Engine;
using static Vantiro.Sdk.OverlayKit;

namespace Vantiro.Sdk;

/// <summary>
/// The rate dialog drawn on a canvas above the game and the service screens (scene object "RateDialog"). It
/// blocks the game beneath it; a press outside its card dismisses it. The rate button hands the store link
/// to the URL opener, and the dialog reports <see cref="RateDialogResult.Rated"/> whether or not it opened.
/// </summary>
public sealed class CanvasRateDialog(IUrlOpener urlOpener) : IRateDialog
{
    /// <summary>The scene object of the dialog.</summary>
    public const string ObjectName = "RateDialog";

    public const string RateCaption = "RATE NOW";
    public const string RemindCaption = "REMIND ME LATER";
    public const string DeclineCaption = "NO, THANKS";

    private GameObject? _root;
    private RatePopup? _popup;
    private readonly Dictionary<RateDialogResult, Button> _answers = [];

    /// <summary>The dialog opened last, kept after it has ended so its result can be read.</summary>
    public RatePopup? LastShown { get; private set; }

    /// <inheritdoc/>
    public bool IsOpen => _root is { IsDestroyed: false } && _popup is { Result: null };

    /// <inheritdoc/>
    /// <remarks>A dialog still open is dismissed first.</remarks>
    public RatePopup Show(string title, string message, string storeLink)
    {
        Dismiss();
        var popup = new RatePopup(title, message, storeLink);
        var root = Root(ObjectName, DialogOrder);

        // Outside the card: a veil whose press dismisses. The card is its sibling, so a press on the card never reaches it.
        var outside = Node("Outside", root.transform);
        Veil(outside);
        var outsideButton = outside.AddComponent<Button>();
        outsideButton.fillsWindow = true;
        outsideButton.onClick += () => End(RateDialogResult.Closed);

        var card = Node("Card", root.transform, 0f, 20f);
        Rect(card, 900f, 720f, Sheet, 48f, catchesPointer: true, shadow: true);
        var t = card.transform;
        Text(t, "Title", 0f, 270f, title, 68f, 840f, Ink);
        Text(t, "Message", 0f, 170f, message, 36f, 860f, Muted);
        _answers[RateDialogResult.Rated] = TextButton(t, "RateButton", 0f, 30f, 640f, 112f, Accent, RateCaption, 44f, true, () => End(RateDialogResult.Rated));
        _answers[RateDialogResult.Remind] = TextButton(t, "RemindButton", 0f, -110f, 640f, 104f, Accent, RemindCaption, 40f, false, () => End(RateDialogResult.Remind));
        _answers[RateDialogResult.Declined] = TextButton(t, "DeclineButton", 0f, -240f, 640f, 104f, Muted, DeclineCaption, 40f, false, () => End(RateDialogResult.Declined));

        _root = root;
        _popup = popup;
        LastShown = popup;
        return popup;
    }

    /// <inheritdoc/>
    public void Dismiss()
    {
        if (IsOpen)
        {
            End(RateDialogResult.Closed);
        }
    }

    /// <inheritdoc/>
    public Button? AnswerButton(RateDialogResult answer) => IsOpen && _answers.TryGetValue(answer, out var button) ? button : null;

    private void End(RateDialogResult result)
    {
        var popup = _popup;
        _answers.Clear();
        if (_root is { IsDestroyed: false } root)
        {
            // Hidden now, so it neither shows nor catches the pointer for the rest of the frame.
            root.SetActive(false);
            GameObject.Destroy(root);
        }

        _root = null;
        _popup = null;
        if (popup is null || popup.Result is not null)
        {
            return;
        }

        if (result == RateDialogResult.Rated)
        {
            urlOpener.Open(popup.StoreLink);
        }

        popup.Complete(result);
    }
}
