namespace Vantiro.Sdk;

/// <summary>The social service: the game starts it and reports each application activation.</summary>
/// <remarks>Called on the main thread; <see cref="Initialize"/>'s callback may come later.</remarks>
public interface ISocial
{
    /// <summary>Whether the service has finished starting.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitialized"/> runs once it has started.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Reports that the application has been activated.</summary>
    void ActivateApp();
}
