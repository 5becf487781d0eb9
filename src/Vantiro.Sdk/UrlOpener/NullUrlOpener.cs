namespace Vantiro.Sdk;

/// <summary>Opens nothing.</summary>
public sealed class NullUrlOpener : IUrlOpener
{
    /// <summary>The one instance.</summary>
    public static NullUrlOpener Instance { get; } = new();

    private NullUrlOpener()
    {
    }

    /// <inheritdoc/>
    public bool Open(string url) => false;
}
