using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>How a load of the <see cref="FakeRewardedVideo"/> ends.</summary>
public enum FakeLoadOutcome
{
    /// <summary>A video is loaded inside the load call.</summary>
    Loaded,

    /// <summary>The failed-to-load notification is raised inside the load call.</summary>
    Failed,

    /// <summary>Nothing happens until the test says.</summary>
    Pending,
}
