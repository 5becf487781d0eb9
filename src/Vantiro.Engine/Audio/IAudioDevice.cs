namespace Vantiro.Engine;

/// <summary>The sound device a backend offers. Handles name playing voices.</summary>
public interface IAudioDevice
{
    /// <summary>False when no device could be opened: nothing is heard, play state is kept by clip length.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/>; returns a handle, or 0 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int handle);

    void SetVolume(int handle, float volume);

    /// <summary>The global pause of all voices.</summary>
    void SetPaused(bool paused);

    /// <summary>Called once a frame on the main thread.</summary>
    void Update();
}

/// <summary>No device: plays nothing.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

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
}
