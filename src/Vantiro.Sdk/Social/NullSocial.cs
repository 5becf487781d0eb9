namespace Vantiro.Sdk;

/// <summary>No social service: it never starts, and activations go nowhere.</summary>
public sealed class NullSocial : ISocial
{
    /// <summary>The one instance.</summary>
    public static NullSocial Instance { get; } = new();

    private NullSocial()
    {
    }

    /// <inheritdoc/>
    public bool IsInitialized => false;

    /// <inheritdoc/>
    /// <remarks>Never calls back.</remarks>
    public void Initialize(Action onInitialized)
    {
    }

    /// <inheritdoc/>
    public void ActivateApp()
    {
    }
}
