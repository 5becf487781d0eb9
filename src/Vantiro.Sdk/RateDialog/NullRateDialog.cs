using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>No rate dialog: nothing is shown and no result ever comes, as when the application ends first.</summary>
public sealed class NullRateDialog : IRateDialog
{
    /// <summary>The one instance.</summary>
    public static NullRateDialog Instance { get; } = new();

    private NullRateDialog()
    {
    }

    /// <inheritdoc/>
    public bool IsOpen => false;

    /// <inheritdoc/>
    public RatePopup Show(string title, string message, string storeLink) => new(title, message, storeLink);

    /// <inheritdoc/>
    public void Dismiss()
    {
    }

    public Button? AnswerButton(RateDialogResult answer) => null;
}
