namespace Vantiro.Engine.Raylib;

/// <summary>The sound device through Raylib. (Placeholder until the audio work lands: plays nothing.)</summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public bool IsAvailable => false;

    /// <summary>Opens the device; with none, the game runs silent and says so once in the log.</summary>
    public void Initialize()
    {
    }

    public int Play(AudioClip clip, float volume, bool loop) => 0;

    public void Stop(int handle)
    {
    }

    public void SetVolume(int handle, float volume)
    {
    }

    public void SetPaused(bool paused)
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
