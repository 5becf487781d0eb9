using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// The game's icons, painted in code (<see cref="SpritePainters"/>) rather than loaded from image files. Icons
/// meant for coloured buttons are white (tint them with the image colour); the gem, the gift and the hand have
/// colours of their own.
/// </summary>
public static class BuiltinSprites
{
    /// <summary>A faceted blue gem.</summary>
    public static readonly Sprite Gem = new("gem", SpritePainters.Gem);

    /// <summary>A speaker with sound waves.</summary>
    public static readonly Sprite SoundOn = new("sound_on", SpritePainters.SoundOn);

    /// <summary>A speaker with a cross.</summary>
    public static readonly Sprite SoundOff = new("sound_off", SpritePainters.SoundOff);

    /// <summary>A cog wheel.</summary>
    public static readonly Sprite Settings = new("settings", SpritePainters.Cog);

    /// <summary>A trophy cup (leaderboards).</summary>
    public static readonly Sprite Trophy = new("trophy", SpritePainters.Trophy);

    /// <summary>A shopping bag.</summary>
    public static readonly Sprite Shop = new("shop", SpritePainters.Bag);

    /// <summary>A wrapped gift box with a bow.</summary>
    public static readonly Sprite Gift = new("gift", SpritePainters.Gift);

    /// <summary>A circular arrow.</summary>
    public static readonly Sprite Restart = new("restart", SpritePainters.Restart);

    /// <summary>A rounded play triangle.</summary>
    public static readonly Sprite Play = new("play", SpritePainters.Play);

    /// <summary>A pointing hand, for touch hints.</summary>
    public static readonly Sprite Hand = new("hand", SpritePainters.Hand);

    /// <summary>A five-pointed star.</summary>
    public static readonly Sprite Star = SdkSprites.Star;

    /// <summary>A video camera (rewarded videos).</summary>
    public static readonly Sprite Video = new("video", SpritePainters.Video);

    /// <summary>Every built-in sprite.</summary>
    public static IReadOnlyList<Sprite> All { get; } = [Gem, SoundOn, SoundOff, Settings, Trophy, Shop, Gift, Restart, Play, Hand, Star, Video];
}
