using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>
/// A scriptable ads service for tests: it records what the game asks, completes start-up at once or when
/// told, and its video (<see cref="Video"/>) loads, fails, rewards and closes as the test says.
/// </summary>
public sealed class FakeAds : IAds
{
    private Action<AdsInitializationStatus>? _pendingInitialization;

    /// <summary>The shared video, with the test's controls.</summary>
    public FakeRewardedVideo Video { get; } = new();

    /// <inheritdoc/>
    public IRewardedVideo RewardedVideo => Video;

    /// <summary>Whether <see cref="Initialize"/> calls back inside the call; when false, <see cref="CompleteInitialization"/> does.</summary>
    public bool CompleteInitializationAtOnce { get; set; } = true;

    /// <summary>The adapters start-up reports, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, AdapterState>> Adapters { get; set; } =
    [
        new("FakeReadyNetwork", AdapterState.Ready),
        new("FakeSleepyNetwork", AdapterState.NotReady),
    ];

    /// <summary>Times <see cref="Initialize"/> has been called.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Runs inside every <see cref="Initialize"/> call (tests use it to see call order).</summary>
    public Action? OnInitialize { get; set; }

    /// <summary>Whether a start-up waits for <see cref="CompleteInitialization"/>.</summary>
    public bool IsInitializationPending => _pendingInitialization is not null;

    /// <inheritdoc/>
    public void Initialize(Action<AdsInitializationStatus> onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        InitializeCount++;
        OnInitialize?.Invoke();
        if (CompleteInitializationAtOnce)
        {
            onInitialized(new AdsInitializationStatus(Adapters));
        }
        else
        {
            _pendingInitialization = onInitialized;
        }
    }

    /// <summary>Calls back the waiting start-up now, on the calling thread.</summary>
    public void CompleteInitialization()
    {
        var callback = _pendingInitialization ?? throw new InvalidOperationException("No start-up is waiting.");
        _pendingInitialization = null;
        callback(new AdsInitializationStatus(Adapters));
    }

    /// <inheritdoc/>
    public void ExecuteInUpdate(Action action) => MainThreadQueue.Enqueue(action);
}
