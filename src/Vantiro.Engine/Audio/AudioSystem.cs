namespace Vantiro.Engine;

/// <summary>The audio device in use, the global pause and the clock that voices are timed by.</summary>
/// <remarks>Main thread only.</remarks>
public static class AudioSystem
{
    private static bool _paused;
    private static float _pausedAt;
    private static float _pausedTotal;

    private static IAudioDevice _device = new NullAudioDevice();

    /// <summary>The device voices are played on: the platform's, set when the host is made.</summary>
    /// <remarks>
    /// Tests may put a recording device in its place after the host is made. Voices already playing stay on the
    /// device that started them, so swap it before anything plays.
    /// </remarks>
    public static IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Pauses or resumes every voice. While paused, the play clock stands still, so voices keep their remaining length.</summary>
    public static bool pause
    {
        get => _paused;
        set
        {
            if (value != _paused)
            {
                if (value)
                {
                    _pausedAt = Time.unscaledTime;
                }
                else
                {
                    _pausedTotal += Time.unscaledTime - _pausedAt;
                }

                _paused = value;
            }

            Device.SetPaused(value);
        }
    }

    /// <summary>
    /// Real seconds of unpaused audio since start: the clock a source's play state follows. It matches what a
    /// device plays, since a paused device does not advance its voices either.
    /// </summary>
    public static float time => (_paused ? _pausedAt : Time.unscaledTime) - _pausedTotal;

    internal static void Update() => Device.Update();

    internal static void Reset()
    {
        _paused = false;
        _pausedAt = 0f;
        _pausedTotal = 0f;
    }
}
