using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>A rate dialog for tests: it records the dialogs opened and answers only when told to.</summary>
public sealed class FakeRateDialog : IRateDialog
{
    private readonly List<RatePopup> _shown = [];

    /// <summary>Every dialog opened, oldest first.</summary>
    public IReadOnlyList<RatePopup> Shown => _shown;

    /// <inheritdoc/>
    public bool IsOpen => _shown.Count > 0 && _shown[^1].Result is null;

    /// <inheritdoc/>
    public RatePopup Show(string title, string message, string storeLink)
    {
        var popup = new RatePopup(title, message, storeLink);
        _shown.Add(popup);
        return popup;
    }

    /// <summary>Ends the open dialog with <paramref name="result"/>, as a press of that button would.</summary>
    public void Answer(RateDialogResult result)
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("No rate dialog is open.");
        }

        _shown[^1].Complete(result);
    }

    /// <inheritdoc/>
    public void Dismiss()
    {
        if (IsOpen)
        {
            _shown[^1].Complete(RateDialogResult.Closed);
        }
    }

    /// <summary>None: the fake draws no dialog; a test answers it with <see cref="Answer"/>.</summary>
    public Button? AnswerButton(RateDialogResult answer) => null;
}
