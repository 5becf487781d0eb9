namespace Vantiro.Game;

/// <summary>The two leaderboards.</summary>
public enum LeaderBoardType
{
    /// <summary>Best score.</summary>
    Endless = 0,

    /// <summary>Level reached.</summary>
    Levels = 1,
}
