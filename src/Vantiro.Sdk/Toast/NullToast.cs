namespace Vantiro.Sdk;

/// <summary>No toasts: nothing is shown.</summary>
public sealed class NullToast : IToast
{
    /// <summary>The one instance.</summary>
    public static NullToast Instance { get; } = new();

    private NullToast()
    {
    }

    /// <inheritdoc/>
    public void Show(string text, ToastLength length)
    {
    }
}
