using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>A scriptable social service for tests: it records its calls in order and starts at once or when told.</summary>
public sealed class FakeSocial : ISocial
{
    private readonly List<string> _calls = [];
    private readonly List<Action> _waiting = [];

    /// <inheritdoc/>
    public bool IsInitialized { get; set; }

    /// <summary>Whether <see cref="Initialize"/> finishes inside the call; when false, <see cref="CompleteInitialization"/> does.</summary>
    public bool CompleteInitializationAtOnce { get; set; } = true;

    /// <summary>"Initialize" and "ActivateApp", in the order called.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>The callbacks handed to <see cref="Initialize"/>, in order (tests see whether one is reused).</summary>
    public List<Action> Callbacks { get; } = [];

    /// <summary>Runs with each call's name as it is recorded (tests use it to see call order across services).</summary>
    public Action<string>? OnCall { get; set; }

    /// <inheritdoc/>
    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        Record("Initialize");
        Callbacks.Add(onInitialized);
        if (CompleteInitializationAtOnce)
        {
            IsInitialized = true;
            onInitialized();
        }
        else
        {
            _waiting.Add(onInitialized);
        }
    }

    /// <summary>Finishes every waiting start-up now.</summary>
    public void CompleteInitialization()
    {
        IsInitialized = true;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in waiting)
        {
            callback();
        }
    }

    /// <inheritdoc/>
    public void ActivateApp() => Record("ActivateApp");

    private void Record(string call)
    {
        _calls.Add(call);
        OnCall?.Invoke(call);
    }
}
