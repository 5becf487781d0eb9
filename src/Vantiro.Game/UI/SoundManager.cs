using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Sound effects by slot name, the music and the two sound switches. (Skeleton: the sound work completes it.)</summary>
public sealed class SoundManager : Behaviour
{
    public bool isMute { get; set; }

    public bool isMusic { get; set; } = true;

    public void Play_Sound(string soundName, float vol)
    {
    }

    public void PlaySoundWithDelay(float seconds, string soundName, float vol)
    {
    }

    public void ToggleMute(bool noButtonSound)
    {
    }

    public void ToggleMusic(bool noButtonSound)
    {
    }

    public void StopAllAudio()
    {
    }
}
