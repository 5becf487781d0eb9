namespace Vantiro.Engine;

/// <summary>How a source's loudness falls with distance.</summary>
public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}

/// <summary>The ears of the scene; sounds play on sources beside it.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The global pause of all audio.</summary>
    public static bool pause
    {
        get => AudioSystem.pause;
        set => AudioSystem.pause = value;
    }
}

/// <summary>
/// A voice: plays its clip (looping or not) or one-shot clips. Whether it is playing follows the clips'
/// lengths in real time, so the state is the same with or without a device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(int Handle, float EndsAt)> _oneShots = [];
    private int _handle;
    private float _endsAt;
    private bool _playing;
    private float _volume = 1f;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public bool playOnAwake { get; set; } = true;

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_handle != 0)
            {
                AudioSystem.Device.SetVolume(_handle, _volume);
            }
        }
    }

    /// <summary>Whether the clip or any one-shot is still sounding.</summary>
    public bool isPlaying
    {
        get
        {
            var now = Time.unscaledTime;
            if (_playing && (loop || now < _endsAt))
            {
                return true;
            }

            foreach (var shot in _oneShots)
            {
                if (now < shot.EndsAt)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public override void Awake()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    /// <summary>Plays the source's clip from its start.</summary>
    public void Play()
    {
        StopMain();
        if (clip is null)
        {
            return;
        }

        _playing = true;
        _endsAt = Time.unscaledTime + clip.length;
        _handle = AudioSystem.Device.Play(clip, _volume, loop);
    }

    /// <summary>Plays <paramref name="shot"/> once at <paramref name="volumeScale"/> × the source's volume.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shot);
        PruneOneShots();
        var handle = AudioSystem.Device.Play(shot, Math.Clamp(volumeScale * _volume, 0f, 1f), false);
        _oneShots.Add((handle, Time.unscaledTime + shot.length));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in _oneShots)
        {
            if (shot.Handle != 0)
            {
                AudioSystem.Device.Stop(shot.Handle);
            }
        }

        _oneShots.Clear();
    }

    public override void OnDisable() => Stop();

    private void StopMain()
    {
        if (_handle != 0)
        {
            AudioSystem.Device.Stop(_handle);
        }

        _handle = 0;
        _playing = false;
    }

    private void PruneOneShots()
    {
        var now = Time.unscaledTime;
        _oneShots.RemoveAll(s => now >= s.EndsAt);
    }
}
