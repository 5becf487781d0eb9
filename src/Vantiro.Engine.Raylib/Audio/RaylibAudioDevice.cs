using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// The sound device through Raylib. Each clip is uploaded once, on its first play: a one-shot voice is an
/// alias of the clip's uploaded sound, so any number of them overlap; a looping voice is a music stream over
/// an in-memory copy of the clip, which Raylib wraps from the last frame straight to the first, so the loop
/// has no gap. Ended voices go back to their clip's free list and are reused.
/// </summary>
/// <remarks>
/// Main thread only. With no device (<see cref="IsAvailable"/> false) every member does nothing, because
/// Raylib crashes the process on sounds made without a device.
/// </remarks>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>The one warning logged when no device can be opened.</summary>
    public const string NoDeviceWarning = "No audio device: the game runs silent.";

    /// <summary>Voices sounding at once at most; a play beyond it is dropped.</summary>
    public const int MaxVoices = 64;

    // Frames per half of a music stream's buffer (~190 ms at 44.1 kHz): a frame may stall that long before the music starves.
    private const int StreamBufferFrames = 8192;

    private readonly Dictionary<AudioClip, ClipVoices> _clips = [];
    private readonly Dictionary<int, Voice> _byHandle = [];
    private readonly List<Voice> _active = [];
    private bool _initialized;
    private bool _ready;
    private bool _paused;
    private int _lastHandle;

    /// <inheritdoc/>
    public bool IsAvailable => _ready;

    /// <summary>Voices sounding now (for tests and diagnostics).</summary>
    public int ActiveVoices => _active.Count;

    /// <summary>Opens the device; with none, the game runs silent and says so once in the log.</summary>
    /// <remarks>Call once, after the window is open; later calls do nothing.</remarks>
    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        AlsaQuiet.Install();
        Rl.InitAudioDevice();
        _ready = Rl.IsAudioDeviceReady();
        if (!_ready)
        {
            Debug.LogWarning(NoDeviceWarning);
        }
    }

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_ready || clip.FrameCount == 0 || _active.Count >= MaxVoices)
        {
            return 0;
        }

        if (!_clips.TryGetValue(clip, out var owner))
        {
            owner = new ClipVoices(clip);
            _clips.Add(clip, owner);
        }

        var voice = loop ? TakeLoopVoice(owner) : TakeShotVoice(owner);
        if (voice is null)
        {
            return 0;
        }

        voice.Handle = NextHandle();
        _byHandle.Add(voice.Handle, voice);
        _active.Add(voice);
        var v = Clamp(volume);
        if (voice.Looping)
        {
            Rl.SetMusicVolume(voice.Music, v);

            // Fill the stream before starting it, so the first frames are not silence.
            Rl.UpdateMusicStream(voice.Music);
            Rl.PlayMusicStream(voice.Music);
            if (_paused)
            {
                Rl.PauseMusicStream(voice.Music);
            }
        }
        else
        {
            Rl.SetSoundVolume(voice.Alias, v);
            Rl.PlaySound(voice.Alias);
            if (_paused)
            {
                Rl.PauseSound(voice.Alias);
            }
        }

        return voice.Handle;
    }

    /// <inheritdoc/>
    public void Stop(int handle)
    {
        if (_ready && _byHandle.TryGetValue(handle, out var voice))
        {
            Release(_active.IndexOf(voice));
        }
    }

    /// <inheritdoc/>
    public void SetVolume(int handle, float volume)
    {
        if (!_ready || !_byHandle.TryGetValue(handle, out var voice))
        {
            return;
        }

        if (voice.Looping)
        {
            Rl.SetMusicVolume(voice.Music, Clamp(volume));
        }
        else
        {
            Rl.SetSoundVolume(voice.Alias, Clamp(volume));
        }
    }

    /// <inheritdoc/>
    public void SetPaused(bool paused)
    {
        _paused = paused;
        if (!_ready)
        {
            return;
        }

        for (var i = 0; i < _active.Count; i++)
        {
            var voice = _active[i];
            switch (voice.Looping, paused)
            {
                case (true, true):
                    Rl.PauseMusicStream(voice.Music);
                    break;
                case (true, false):
                    Rl.ResumeMusicStream(voice.Music);
                    break;
                case (false, true):
                    Rl.PauseSound(voice.Alias);
                    break;
                default:
                    Rl.ResumeSound(voice.Alias);
                    break;
            }
        }
    }

    /// <inheritdoc/>
    public void Update()
    {
        // While paused nothing advances, and a paused sound reads as not playing: leave every voice alone.
        if (!_ready || _paused)
        {
            return;
        }

        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var voice = _active[i];
            if (voice.Looping)
            {
                Rl.UpdateMusicStream(voice.Music);
            }
            else if (!Rl.IsSoundPlaying(voice.Alias))
            {
                Release(i);
            }
        }
    }

    /// <summary>Stops every voice, frees every upload and closes the device.</summary>
    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        while (_active.Count > 0)
        {
            Release(_active.Count - 1);
        }

        foreach (var owner in _clips.Values)
        {
            owner.Unload();
        }

        _clips.Clear();
        Rl.CloseAudioDevice();
        _ready = false;
    }

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private static Voice? TakeShotVoice(ClipVoices owner)
    {
        if (owner.FreeShots.TryPop(out var reused))
        {
            return reused;
        }

        if (!owner.EnsureSound())
        {
            return null;
        }

        // An alias shares the uploaded samples and has a play cursor of its own.
        var alias = Rl.LoadSoundAlias(owner.Sound);
        if (!Rl.IsSoundValid(alias))
        {
            return null;
        }

        return new Voice(owner, looping: false) { Alias = alias };
    }

    private static Voice? TakeLoopVoice(ClipVoices owner)
    {
        if (owner.FreeLoops.TryPop(out var reused))
        {
            return reused;
        }

        if (!owner.EnsureWav())
        {
            return null;
        }

        Music music;
        Rl.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        try
        {
            fixed (byte* type = ".wav\0"u8)
            {
                music = Rl.LoadMusicStreamFromMemory((sbyte*)type, owner.Wav, owner.WavLength);
            }
        }
        finally
        {
            Rl.SetAudioStreamBufferSizeDefault(0);
        }

        if (!Rl.IsMusicValid(music))
        {
            return null;
        }

        music.Looping = true;
        return new Voice(owner, looping: true) { Music = music };
    }

    private int NextHandle()
    {
        do
        {
            _lastHandle = _lastHandle == int.MaxValue ? 1 : _lastHandle + 1;
        }
        while (_byHandle.ContainsKey(_lastHandle));

        return _lastHandle;
    }

    private void Release(int index)
    {
        if (index < 0)
        {
            return;
        }

        var voice = _active[index];
        var last = _active.Count - 1;
        _active[index] = _active[last];
        _active.RemoveAt(last);
        _byHandle.Remove(voice.Handle);
        voice.Handle = 0;
        if (voice.Looping)
        {
            // Stopping rewinds the stream, so the voice starts from the clip's beginning when reused.
            Rl.StopMusicStream(voice.Music);
            voice.Owner.FreeLoops.Push(voice);
        }
        else
        {
            Rl.StopSound(voice.Alias);
            voice.Owner.FreeShots.Push(voice);
        }
    }

    private sealed class Voice(ClipVoices owner, bool looping)
    {
        public ClipVoices Owner { get; } = owner;

        public bool Looping { get; } = looping;

        public int Handle { get; set; }

        public Sound Alias { get; init; }

        public Music Music { get; init; }
    }

    /// <summary>One clip's uploads and its idle voices.</summary>
    private sealed class ClipVoices(AudioClip clip)
    {
        private bool _soundTried;

        public Stack<Voice> FreeShots { get; } = new();

        public Stack<Voice> FreeLoops { get; } = new();

        public Sound Sound { get; private set; }

        /// <summary>The clip as a 32-bit float WAV file in native memory; music streams read it in place.</summary>
        public byte* Wav { get; private set; }

        public int WavLength { get; private set; }

        public bool EnsureSound()
        {
            if (!_soundTried)
            {
                _soundTried = true;
                fixed (float* samples = clip.Samples)
                {
                    var wave = new Wave
                    {
                        SampleCount = (uint)clip.FrameCount,
                        SampleRate = (uint)clip.SampleRate,
                        SampleSize = 32,
                        Channels = (uint)clip.Channels,
                        Data = samples,
                    };

                    // Copies (and converts) the samples, so the pin may end here.
                    Sound = Rl.LoadSoundFromWave(wave);
                }
            }

            return Rl.IsSoundValid(Sound);
        }

        public bool EnsureWav()
        {
            if (Wav is null)
            {
                WavLength = FloatWav.Length(clip);
                Wav = (byte*)NativeMemory.Alloc((nuint)WavLength);
                FloatWav.Write(clip, new Span<byte>(Wav, WavLength));
            }

            return true;
        }

        public void Unload()
        {
            while (FreeShots.TryPop(out var shot))
            {
                Rl.UnloadSoundAlias(shot.Alias);
            }

            while (FreeLoops.TryPop(out var loop))
            {
                Rl.UnloadMusicStream(loop.Music);
            }

            if (Rl.IsSoundValid(Sound))
            {
                Rl.UnloadSound(Sound);
            }

            Sound = default;
            if (Wav is not null)
            {
                NativeMemory.Free(Wav);
                Wav = null;
            }
        }
    }
}
