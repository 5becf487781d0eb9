namespace Vantiro.Engine;

/// <summary>
/// A voice of the scene: plays its <see cref="clip"/> (looping or not) and any number of one-shot clips.
/// Whether it is playing follows the clips' lengths on <see cref="AudioSystem.time"/>, so the state is the
/// same with or without a sound device, and headless tests can rely on it.
/// </summary>
/// <remarks>
/// A source plays only while it is enabled on an active object; disabling, deactivating or destroying it
/// stops it. <see cref="loop"/> is read when <see cref="Play"/> starts the clip.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private readonly List<OneShot> _oneShots = [];
    private int _handle;
    private float _endsAt;
    private bool _playing;
    private bool _looping;
    private float _volume = 1f;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? clip { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool loop { get; set; }

    /// <summary>Plays the clip when the source awakes (if it has one by then).</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>How loudness falls with distance (data only; see <see cref="AudioRolloffMode"/>).</summary>
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>The source's volume, 0 to 1; one-shots play at their scale times this, also when it changes.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_handle != 0)
            {
                AudioSystem.Device.SetVolume(_handle, _volume);
            }

            foreach (var shot in _oneShots)
            {
                if (shot.Handle != 0)
                {
                    AudioSystem.Device.SetVolume(shot.Handle, Scaled(shot.Scale));
                }
            }
        }
    }

    /// <summary>Whether the clip or any one-shot is still sounding.</summary>
    public bool isPlaying
    {
        get
        {
            var now = AudioSystem.time;
            if (_playing && (_looping || now < _endsAt))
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

    /// <summary>Set by <see cref="Remove"/>: the source is silent and left out of <see cref="GetSources"/> at once.</summary>
    public bool IsRemoved { get; private set; }

    /// <summary>Can play: enabled on an active object, and neither removed nor destroyed.</summary>
    private bool CanPlay => !IsRemoved && isActiveAndEnabled;

    /// <summary>Fills <paramref name="results"/> with the sources of <paramref name="obj"/> in attachment order, leaving out removed ones.</summary>
    /// <remarks>Allocates nothing when <paramref name="results"/> has room.</remarks>
    public static void GetSources(GameObject obj, List<AudioSource> results)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(results);
        var components = obj.GetComponentsList();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is AudioSource { IsRemoved: false, IsDestroyed: false } source)
            {
                results.Add(source);
            }
        }
    }

    /// <inheritdoc/>
    public override void Awake()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    /// <summary>Plays the source's clip from its start, replacing the clip playing before; one-shots go on.</summary>
    public void Play()
    {
        StopMain();
        if (clip is null || !CanPlay)
        {
            return;
        }

        _playing = true;
        _looping = loop;
        _endsAt = AudioSystem.time + clip.length;
        _handle = AudioSystem.Device.Play(clip, _volume, _looping);
    }

    /// <summary>Plays <paramref name="shot"/> once at <paramref name="volumeScale"/> × the source's volume, over whatever already plays.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shot);
        if (!CanPlay)
        {
            return;
        }

        var now = AudioSystem.time;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (now >= _oneShots[i].EndsAt)
            {
                _oneShots.RemoveAt(i);
            }
        }

        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var handle = AudioSystem.Device.Play(shot, Scaled(scale), false);
        _oneShots.Add(new OneShot(handle, now + shot.length, scale));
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

    /// <summary>
    /// Stops the source and removes it from its object. Like every destroy, the component leaves its object at
    /// the end of the frame; until then it is silent, reports not playing, ignores every play and is left out
    /// of <see cref="GetSources"/>, so a pool walk later in the same frame already finds it gone.
    /// </summary>
    public void Remove()
    {
        if (IsRemoved || IsDestroyed)
        {
            return;
        }

        Stop();
        IsRemoved = true;
        Destroy(this);
    }

    /// <inheritdoc/>
    public override void OnDisable() => Stop();

    /// <inheritdoc/>
    public override void OnDestroy() => Stop();

    private float Scaled(float scale) => Math.Clamp(scale * _volume, 0f, 1f);

    private void StopMain()
    {
        if (_handle != 0)
        {
            AudioSystem.Device.Stop(_handle);
        }

        _handle = 0;
        _playing = false;
    }

    private readonly record struct OneShot(int Handle, float EndsAt, float Scale);
}
