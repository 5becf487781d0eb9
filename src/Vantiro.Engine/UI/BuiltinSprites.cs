namespace Vantiro.Engine;

/// <summary>
/// The sprites every backend draws without image files, by name. Icons meant for coloured buttons are white
/// (tint them with the image colour); the gem, the gift and the hand have colours of their own.
/// </summary>
public static class BuiltinSprites
{
    /// <summary>A faceted blue gem.</summary>
    public static readonly Sprite Gem = new("gem");

    /// <summary>A speaker with sound waves.</summary>
    public static readonly Sprite SoundOn = new("sound_on");

    /// <summary>A speaker with a cross.</summary>
    public static readonly Sprite SoundOff = new("sound_off");

    /// <summary>A cog wheel.</summary>
    public static readonly Sprite Settings = new("settings");

    /// <summary>A trophy cup (leaderboards).</summary>
    public static readonly Sprite Trophy = new("trophy");

    /// <summary>A shopping bag.</summary>
    public static readonly Sprite Shop = new("shop");

    /// <summary>A wrapped gift box with a bow.</summary>
    public static readonly Sprite Gift = new("gift");

    /// <summary>A circular arrow.</summary>
    public static readonly Sprite Restart = new("restart");

    /// <summary>A rounded play triangle.</summary>
    public static readonly Sprite Play = new("play");

    /// <summary>A pointing hand, for touch hints.</summary>
    public static readonly Sprite Hand = new("hand");

    /// <summary>A five-pointed star.</summary>
    public static readonly Sprite Star = new("star");

    /// <summary>A video camera (rewarded videos).</summary>
    public static readonly Sprite Video = new("video");

    /// <summary>Every built-in sprite.</summary>
    public static IReadOnlyList<Sprite> All { get; } = [Gem, SoundOn, SoundOff, Settings, Trophy, Shop, Gift, Restart, Play, Hand, Star, Video];
}
