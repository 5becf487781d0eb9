using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>A scriptable time server for tests: it answers <see cref="Now"/> and records every answer given.</summary>
public sealed class FakeNetworkTime : INetworkTimeSource
{
    private readonly List<DateTime> _answers = [];

    /// <summary>What the next query answers; <see cref="DateTime.MinValue"/> (the start) is no network time.</summary>
    public DateTime Now { get; set; } = DateTime.MinValue;

    /// <summary>Every answer given so far, oldest first.</summary>
    public IReadOnlyList<DateTime> Answers => _answers;

    /// <inheritdoc/>
    public DateTime GetNetworkTime()
    {
        _answers.Add(Now);
        return Now;
    }
}
