using System.Collections;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Plays the game's short effects by slot name and its looping music, and keeps the two persisted switches:
/// effects muted (<see cref="isMute"/>) and music on (<see cref="isMusic"/>). Voices are a pool of at most 16
/// audio sources on the object of the scene's first audio listener, added as needed and removed only by
/// <see cref="StopAllAudio"/>.
/// </summary>
/// <remarks>
/// At scene start: adds a listener to its own object if it has none, clears the global audio pause and starts
/// the music if it is on, so every scene load restarts the music from its beginning. Delayed sounds wait game
/// time and end with the scene.
/// </remarks>
public sealed class SoundManager : Behaviour
{
    /// <summary>Voices of the pool at most; a sound beyond them is dropped.</summary>
    public const int MAX_VOICES = 16;

    private const string IsMuteKey = "isMute";
    private const string IsMusicKey = "isMusic";
    private const string ClickSlot = "butonClick";
    private const float ClickVolume = 0.3f;
    private const float MusicClickDelay = 0.05f;

    private readonly List<AudioSource> _voices = [];
    private readonly HashSet<string> _unknownSlots = new(StringComparer.Ordinal);

    public AudioClip? gameMusic;
    public AudioClip? butonClick;
    public AudioClip? buy;
    public AudioClip? gameOver;
    public AudioClip? win;
    public AudioClip? bounce;
    public AudioClip? gemPick;
    public AudioClip? score;
    public AudioClip? spawn;
    public AudioClip? move;

    /// <summary>Volume of the music voice.</summary>
    public float musicVolume = 0.2f;

    /// <summary>Effects are silenced (persisted as "isMute", default false; written without an immediate save).</summary>
    public bool isMute
    {
        get => Data?.GetBool(IsMuteKey, false) ?? false;
        set => Data?.SetBool(IsMuteKey, value, false);
    }

    /// <summary>The music is on (persisted as "isMusic", default true; written without an immediate save).</summary>
    public bool isMusic
    {
        get => Data?.GetBool(IsMusicKey, true) ?? true;
        set => Data?.SetBool(IsMusicKey, value, false);
    }

    /// <summary>The player's music volume, 0 to 1 (persisted as "musicLevel", default 1); scales <see cref="musicVolume"/>, at once.</summary>
    public float MusicLevel
    {
        get => Level(MusicLevelKey);
        set
        {
            Data?.SetFloat(MusicLevelKey, Math.Clamp(value, 0f, 1f), false);
            if (_music is { IsDestroyed: false } voice)
            {
                voice.volume = musicVolume * MusicLevel;
            }
        }
    }

    /// <summary>The player's effects volume, 0 to 1 (persisted as "effectsLevel", default 1); scales every effect.</summary>
    public float EffectsLevel
    {
        get => Level(EffectsLevelKey);
        set => Data?.SetFloat(EffectsLevelKey, Math.Clamp(value, 0f, 1f), false);
    }

    private const string MusicLevelKey = "musicLevel";
    private const string EffectsLevelKey = "effectsLevel";
    private AudioSource? _music;

    private static float Level(string key)
    {
        var v = Data?.GetFloat(key, 1f) ?? 1f;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    private static DataManager? Data => GameManager.Current?.dataManager;

    public override void Start()
    {
        InitAudioListener();
        AudioListener.pause = false;
        if (isMusic)
        {
            PlayMusic(gameMusic);
        }
    }

    /// <summary>Plays the slot <paramref name="soundName"/> once at volume scale <paramref name="vol"/>, unless effects are muted.</summary>
    public void Play_Sound(string soundName, float vol)
    {
        if (isMute)
        {
            return;
        }

        PlaySoundOneShot(Slot(soundName), vol);
    }

    /// <summary>After <paramref name="seconds"/> of game time, <see cref="Play_Sound"/>; the mute switch is read when it is due.</summary>
    public void PlaySoundWithDelay(float seconds, string soundName, float vol) => StartCoroutine(PlayLater(seconds, soundName, vol));

    /// <summary>Flips <see cref="isMute"/>; clicks first (so only when muting) unless <paramref name="noButtonSound"/>.</summary>
    public void ToggleMute(bool noButtonSound)
    {
        if (!noButtonSound && !isMute)
        {
            Play_Sound(ClickSlot, ClickVolume);
        }

        isMute = !isMute;
    }

    /// <summary>Flips <see cref="isMusic"/> and starts or stops the music; clicks 0.05 s later unless <paramref name="noButtonSound"/>.</summary>
    public void ToggleMusic(bool noButtonSound)
    {
        isMusic = !isMusic;
        if (isMusic)
        {
            PlayMusic(gameMusic);
        }
        else
        {
            StopAllAudio();
        }

        if (!noButtonSound)
        {
            PlaySoundWithDelay(MusicClickDelay, ClickSlot, ClickVolume);
        }
    }

    /// <summary>
    /// Stops and removes every audio source in the scene, music and effects alike, emptying the voice pool.
    /// The removal is seen at once: a removed source is silent and out of the pool for the rest of this frame,
    /// and leaves its object at the frame's end.
    /// </summary>
    public void StopAllAudio()
    {
        var sources = GameObject.FindObjectsOfType<AudioSource>();
        foreach (var source in sources)
        {
            source.Remove();
        }
    }

    /// <summary>Starts the music (the slot <see cref="gameMusic"/>) if it is on.</summary>
    public void Play_Music() => PlayMusic(gameMusic);

    /// <summary>Plays <paramref name="source"/> unless effects are muted or it is absent.</summary>
    public void PlayAudioSource(AudioSource? source)
    {
        if (isMute || source is null || source.IsDestroyed)
        {
            return;
        }

        source.Play();
    }

    private static AudioSource AddVoice(GameObject owner)
    {
        var voice = owner.AddComponent<AudioSource>();
        voice.rolloffMode = AudioRolloffMode.Linear;
        voice.playOnAwake = false;
        return voice;
    }

    private IEnumerator PlayLater(float seconds, string soundName, float vol)
    {
        yield return new WaitForSeconds(seconds);
        Play_Sound(soundName, vol);
    }

    private void PlayMusic(AudioClip? clip)
    {
        if (clip is null || !isMusic)
        {
            return;
        }

        var voice = FreeVoice();
        if (voice is null)
        {
            return;
        }

        voice.rolloffMode = AudioRolloffMode.Linear;
        voice.loop = true;
        voice.clip = clip;
        voice.playOnAwake = false;
        voice.volume = musicVolume * MusicLevel;
        voice.Play();
        _music = voice;
    }

    private void PlaySoundOneShot(AudioClip? clip, float vol)
    {
        if (clip is not null)
        {
            FreeVoice()?.PlayOneShot(clip, vol * EffectsLevel);
        }
    }

    private void InitAudioListener()
    {
        if (GetComponent<AudioListener>() is null)
        {
            gameObject.AddComponent<AudioListener>();
        }
    }

    /// <summary>
    /// The first voice of the listener's object that is not playing; else a new one while the pool has fewer
    /// than 16; else null (the sound is dropped). Null too when the scene has no listener.
    /// </summary>
    private AudioSource? FreeVoice()
    {
        var listener = GameObject.FindObjectOfType<AudioListener>();
        if (listener is null)
        {
            return null;
        }

        _voices.Clear();
        AudioSource.GetSources(listener.gameObject, _voices);
        foreach (var voice in _voices)
        {
            if (!voice.isPlaying)
            {
                return voice;
            }
        }

        return _voices.Count < MAX_VOICES ? AddVoice(listener.gameObject) : null;
    }

    private AudioClip? Slot(string soundName)
    {
        switch (soundName)
        {
            case "gameMusic":
                return gameMusic;
            case "butonClick":
                return butonClick;
            case "buy":
                return buy;
            case "gameOver":
                return gameOver;
            case "win":
                return win;
            case "bounce":
                return bounce;
            case "gemPick":
                return gemPick;
            case "score":
                return score;
            case "spawn":
                return spawn;
            case "move":
                return move;
            default:
                // Every caller names a slot of the table; a stray name is a programming slip, told once.
                if (soundName is not null && _unknownSlots.Add(soundName))
                {
                    Debug.LogWarning("SoundManager: no sound slot named '" + soundName + "'.");
                }

                return null;
        }
    }
}
