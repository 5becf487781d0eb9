using Vantiro.Engine;

namespace Vantiro.Game.Tests.Sound;

/// <summary>The game booted headless with a recording sound device in place before the first frame.</summary>
internal sealed class SoundGame : IDisposable
{
    private readonly List<AudioSource> _scratch = [];

    public SoundGame(Action<DataManager>? beforeFirstFrame = null)
    {
        Game = new GameHarness();
        Device = RecordingAudioDevice.Install();
        beforeFirstFrame?.Invoke(Game.Data);
    }

    public GameHarness Game { get; }

    public RecordingAudioDevice Device { get; private set; }

    public SoundManager Sound => Game.GameManager.soundManager;

    /// <summary>The voice pool: the sources of the listener's object, leaving out removed ones.</summary>
    public List<AudioSource> Pool
    {
        get
        {
            _scratch.Clear();
            if (GameObject.FindObjectOfType<AudioListener>() is { } listener)
            {
                AudioSource.GetSources(listener.gameObject, _scratch);
            }

            return [.. _scratch];
        }
    }

    public void Step(int frames = 1) => Game.Step(frames);

    public void StepSeconds(float seconds) => Game.StepSeconds(seconds);

    /// <summary>A new application start on the same data folder, with a fresh recorder.</summary>
    public void Relaunch()
    {
        Game.Relaunch();
        Device = RecordingAudioDevice.Install();
    }

    public void Dispose() => Game.Dispose();
}
