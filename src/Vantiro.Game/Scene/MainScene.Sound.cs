using Vantiro.Engine;

namespace Vantiro.Game;

public static partial class MainScene
{
    /// <summary>
    /// The sound manager's object "SoundManager": it carries the scene's audio listener, so the voice pool lives
    /// there, and the ten synthesised clips in their slots.
    /// </summary>
    static partial void BuildSound(SceneRefs refs)
    {
        var obj = new GameObject("SoundManager");
        obj.AddComponent<AudioListener>();
        var sound = obj.AddComponent<SoundManager>();
        sound.gameMusic = SoundClips.Get("gameMusic");
        sound.butonClick = SoundClips.Get("butonClick");
        sound.buy = SoundClips.Get("buy");
        sound.gameOver = SoundClips.Get("gameOver");
        sound.win = SoundClips.Get("win");
        sound.bounce = SoundClips.Get("bounce");
        sound.gemPick = SoundClips.Get("gemPick");
        sound.score = SoundClips.Get("score");
        sound.spawn = SoundClips.Get("spawn");
        sound.move = SoundClips.Get("move");
        sound.musicVolume = 0.2f;
        if (SoundCheck.Requested)
        {
            obj.AddComponent<SoundCheck>();
        }

        if (refs.GameManager is { } gm)
        {
            gm.soundManager = sound;
        }
    }
}
