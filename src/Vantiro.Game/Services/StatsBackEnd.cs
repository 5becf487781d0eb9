namespace Vantiro.Game;

/// <summary>Which back-end <see cref="StatsManager"/> forwards to.</summary>
public enum StatsBackEnd
{
    /// <summary><see cref="AndroidStatsManager"/>: a sign-in with a result code, achievements counted in steps.</summary>
    Steps,

    /// <summary><see cref="IOSStatsManager"/>: an authentication, achievements counted in percent.</summary>
    Percent,
}
