/*
 * Takes the place of the sound device in tests: Install puts a fresh recorder into the static
 * AudioSystem.Device, and later calls are kept as voices for the test to read.
 */
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Audio;

/// <summary>A sound device that hears nothing and writes down what it is asked to do.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = [];

    public bool IsAvailable => true;

    public bool Paused { get; private set; }

    public IReadOnlyList<Voice> Voices => _voices;

    public static RecordingAudioDevice Install()
    {
        var device = new RecordingAudioDevice();
        AudioSystem.Device = device;
        return device;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // A handle is the voice's position counted from 1, so handle 1 is index 0. Stop and
        // SetVolume rely on this, which holds because voices are never taken out of the list.
        _voices.Add(new Voice(_voices.Count + 1, clip.name, volume, loop));
        return _voices.Count;
    }

    public void Stop(int handle) => _voices[handle - 1].Stopped = true;

    public void SetVolume(int handle, float volume) => _voices[handle - 1].Volume = volume;

    public void SetPaused(bool paused) => Paused = paused;

    public void Update()
    {
    }

    internal sealed class Voice(int handle, string clip, float volume, bool loop)
    {
        public int Handle { get; } = handle;

        public string Clip { get; } = clip;

        public float Volume { get; set; } = volume;

        public bool Loop { get; } = loop;

        public bool Stopped { get; set; }
    }
}
