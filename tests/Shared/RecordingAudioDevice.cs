using Vantiro.Engine;

namespace Vantiro.Tests;

/// <summary>A sound device that hears nothing and writes down every voice it is asked for (shared by the engine and game tests).</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = [];

    public bool IsAvailable => true;

    public bool Paused { get; private set; }

    /// <summary>Every voice started, oldest first.</summary>
    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>Installs a fresh recorder as the engine's device (do it after the host is made, before anything plays).</summary>
    public static RecordingAudioDevice Install()
    {
        var device = new RecordingAudioDevice();
        AudioSystem.Device = device;
        return device;
    }

    /// <summary>The voices of the clip named <paramref name="clip"/>, oldest first.</summary>
    public List<Voice> Of(string clip) => _voices.Where(v => v.Clip == clip).ToList();

    /// <summary>Voices started and not stopped whose clip has not run out (looping ones never run out).</summary>
    public List<Voice> Sounding() => _voices.Where(v => v.StoppedFrame is null && (v.Loop || AudioSystem.time < v.At + v.Length)).ToList();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new Voice(_voices.Count + 1, clip.name, volume, loop, Time.frameCount, AudioSystem.time, clip.length);
        _voices.Add(voice);
        return voice.Handle;
    }

    public void Stop(int handle)
    {
        if (handle > 0 && handle <= _voices.Count)
        {
            _voices[handle - 1].StoppedFrame ??= Time.frameCount;
        }
    }

    public void SetVolume(int handle, float volume)
    {
        if (handle > 0 && handle <= _voices.Count)
        {
            _voices[handle - 1].Volume = volume;
        }
    }

    public void SetPaused(bool paused) => Paused = paused;

    public void Update()
    {
    }

    internal sealed class Voice(int handle, string clip, float volume, bool loop, int frame, float at, float length)
    {
        public int Handle { get; } = handle;

        public string Clip { get; } = clip;

        public float Volume { get; set; } = volume;

        public bool Loop { get; } = loop;

        /// <summary>The frame it started in.</summary>
        public int Frame { get; } = frame;

        /// <summary>Audio time it started at.</summary>
        public float At { get; } = at;

        public float Length { get; } = length;

        public int? StoppedFrame { get; set; }

        public override string ToString() => Clip + "@" + Frame + (Loop ? " loop" : string.Empty) + (StoppedFrame is { } f ? " stopped@" + f : string.Empty);
    }
}
