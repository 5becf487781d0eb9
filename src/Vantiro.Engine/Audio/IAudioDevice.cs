namespace Vantiro.Engine;

/// <summary>
/// The sound device a backend offers. Handles name playing voices; 0 is never a voice.
/// </summary>
/// <remarks>
/// Called on the main thread only. A handle whose voice has ended, or that was never given, is ignored by
/// every member, so callers need not track which voices the device has already freed.
/// </remarks>
public interface IAudioDevice
{
    /// <summary>False when no device could be opened: nothing is heard, play state is kept by clip length.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (0 to 1); returns a handle, or 0 when it cannot play.</summary>
    /// <remarks>A looping voice plays until stopped; while the device is paused a new voice starts paused.</remarks>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops the voice and frees it.</summary>
    void Stop(int handle);

    /// <summary>Sets the voice's volume, 0 to 1.</summary>
    void SetVolume(int handle, float volume);

    /// <summary>The global pause of all voices.</summary>
    void SetPaused(bool paused);

    /// <summary>Called once a frame on the main thread: keeps looping voices fed and frees ended ones.</summary>
    void Update();
}
