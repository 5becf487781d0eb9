using Vantiro.Sdk;

namespace Vantiro.TestSupport;

/// <summary>One load the <see cref="FakeRewardedVideo"/> was asked for, with the clocks and frame at the call.</summary>
public sealed record FakeLoadRequest(AdRequest Request, string AdUnitId, float GameTime, float RealTime, int Frame);
