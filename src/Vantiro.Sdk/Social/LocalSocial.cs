using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>The social service of the desktop game, a local stand-in: it starts at once and logs each activation.</summary>
public sealed class LocalSocial : ISocial
{
    /// <summary>The line logged for each activation.</summary>
    public const string ActivationLog = "Social: application activated.";

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        IsInitialized = true;
        onInitialized();
    }

    /// <inheritdoc/>
    public void ActivateApp() => Debug.Log(ActivationLog);
}
