namespace Vantiro.Engine;

/// <summary>No device: plays nothing. The engine still keeps every source's play state by clip length.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    /// <inheritdoc/>
    public bool IsAvailable => false;

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, bool loop) => 0;

    /// <inheritdoc/>
    public void Stop(int handle)
    {
    }

    /// <inheritdoc/>
    public void SetVolume(int handle, float volume)
    {
    }

    /// <inheritdoc/>
    public void SetPaused(bool paused)
    {
    }

    /// <inheritdoc/>
    public void Update()
    {
    }
}
