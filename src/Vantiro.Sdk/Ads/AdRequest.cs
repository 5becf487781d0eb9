namespace Vantiro.Sdk;

/// <summary>What a load asks for; the game asks for nothing in particular (no keywords, no test devices, no extras).</summary>
public sealed class AdRequest
{
    /// <summary>Words that would narrow the videos offered; empty.</summary>
    public IReadOnlyList<string> Keywords { get; init; } = [];
}
