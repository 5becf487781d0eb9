namespace Vantiro.Engine;

/// <summary>The audio device in use and the global pause.</summary>
public static class AudioSystem
{
    private static bool _paused;

    public static IAudioDevice Device { get; internal set; } = new NullAudioDevice();

    /// <summary>Pauses or resumes every voice.</summary>
    public static bool pause
    {
        get => _paused;
        set
        {
            _paused = value;
            Device.SetPaused(value);
        }
    }

    internal static void Update() => Device.Update();

    internal static void Reset() => _paused = false;
}
