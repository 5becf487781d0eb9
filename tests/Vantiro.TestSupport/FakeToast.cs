using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>A toast for tests: it records what was shown.</summary>
public sealed class FakeToast : IToast
{
    private readonly List<(string Text, ToastLength Length)> _shown = [];

    /// <summary>Every toast shown, oldest first.</summary>
    public IReadOnlyList<(string Text, ToastLength Length)> Shown => _shown;

    /// <inheritdoc/>
    public void Show(string text, ToastLength length) => _shown.Add((text, length));
}
