namespace Vantiro.Sdk;

/// <summary>One entry of a leaderboard: a score and when it was posted (UTC).</summary>
public readonly record struct GameScore(long Score, DateTime PostedUtc);
