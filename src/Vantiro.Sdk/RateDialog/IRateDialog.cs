using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The rate dialog: a title, a message and three buttons (rate now, remind me later, no thanks). The rate
/// button opens the store link; each dialog then reports one result through <see cref="RatePopup.OnComplete"/>.
/// </summary>
/// <remarks>Main thread only; results are reported on the main thread.</remarks>
public interface IRateDialog
{
    /// <summary>Whether a dialog is shown.</summary>
    bool IsOpen { get; }

    /// <summary>Opens a dialog; add the result listener to the popup answered.</summary>
    RatePopup Show(string title, string message, string storeLink);

    /// <summary>Dismisses the shown dialog, which reports <see cref="RateDialogResult.Closed"/> (the back key does this).</summary>
    void Dismiss();

    /// <summary>
    /// The shown dialog's button for <paramref name="answer"/> (<see cref="RateDialogResult.Rated"/>,
    /// <see cref="RateDialogResult.Remind"/> or <see cref="RateDialogResult.Declined"/>), for a pointer to press;
    /// null when no dialog is shown or it has no button for that answer.
    /// </summary>
    Button? AnswerButton(RateDialogResult answer);
}
