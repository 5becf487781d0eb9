using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>A URL opener for tests: it records the links and opens nothing.</summary>
public sealed class FakeUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    /// <summary>Every link asked for, oldest first.</summary>
    public IReadOnlyList<string> Requested => _opened;

    /// <summary>What <see cref="Open"/> answers.</summary>
    public bool Answer { get; set; } = true;

    /// <inheritdoc/>
    public bool Open(string url)
    {
        _opened.Add(url);
        return Answer;
    }
}
