namespace Vantiro.Sdk;

/// <summary>One rate dialog as opened: what it shows, and the one result it reports.</summary>
public sealed class RatePopup(string title, string message, string storeLink)
{
    public string Title { get; } = title;

    public string Message { get; } = message;

    public string StoreLink { get; } = storeLink;

    /// <summary>The result, once reported.</summary>
    public RateDialogResult? Result { get; private set; }

    /// <summary>Raised once, on the main thread, when the dialog ends.</summary>
    public event Action<RateDialogResult>? OnComplete;

    /// <summary>Ends the dialog with <paramref name="result"/>; later calls do nothing.</summary>
    public void Complete(RateDialogResult result)
    {
        if (Result is not null)
        {
            return;
        }

        Result = result;
        OnComplete?.Invoke(result);
    }
}
