/*
 * Exercises the pool of AudioSources that SoundManager keeps on the listener's object, with the
 * music on the first voice and effects on the others. A sound takes an idle voice if there is one,
 * adds a voice while the pool is below MAX_VOICES, and is dropped when all are busy. Switching the
 * music off empties the whole pool, and later sounds start it anew.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Sound;

public sealed class VoicePoolTests
{
    [Fact]
    public void SeventeenthOverlappingSound_IsDropped_AndTheNextSoundReusesAFreedVoice()
    {
        using var s = new SoundGame();
        s.Step(2);

        // The music holds one voice; fourteen long jingles and one short click fill the other fifteen.
        for (var i = 0; i < 14; i++)
        {
            s.Sound.Play_Sound("buy", 0.3f);
        }

        s.Sound.Play_Sound("butonClick", 0.3f);
        s.Sound.Play_Sound("gemPick", 0.2f);

        var pool = s.Pool;
        // One music voice, fourteen jingles and one click make sixteen, so the gemPick request
        // above found no voice to use.
        Assert.Equal(SoundManager.MAX_VOICES, pool.Count);
        Assert.All(pool, v => Assert.True(v.isPlaying));
        Assert.Empty(s.Device.Of("gemPick"));

        // The click is over well before the jingles.
        s.StepSeconds(0.1f);
        // Voices are listed in creation order, which puts the click, started last, at index 15.
        var clickVoice = pool[15];
        Assert.False(clickVoice.isPlaying);
        s.Sound.Play_Sound("gemPick", 0.2f);

        Assert.Single(s.Device.Of("gemPick"));
        Assert.True(clickVoice.isPlaying);
        // The same sources in the same order: the freed voice was reused, with nothing added or
        // replaced.
        Assert.Equal(pool, s.Pool);
    }

    [Fact]
    public void NewVoices_HaveLinearRolloff_AndDoNotPlayOnCreation()
    {
        using var s = new SoundGame();
        s.Step(2);
        s.Sound.Play_Sound("buy", 0.3f);
        s.Sound.Play_Sound("win", 0.3f);

        Assert.Equal(3, s.Pool.Count);
        Assert.All(s.Pool, v =>
        {
            Assert.Equal(AudioRolloffMode.Linear, v.rolloffMode);
            Assert.False(v.playOnAwake);
        });
    }

    [Fact]
    public void TheMusicVoice_LoopsAtTheMusicVolume_AndEffectsLeaveItsSettingsAlone()
    {
        using var s = new SoundGame();
        s.Step(2);
        s.Sound.Play_Sound("buy", 0.3f);

        var music = Assert.Single(s.Device.Of("gameMusic"));
        Assert.True(music.Loop);
        Assert.Equal(0.2f, music.Volume, 5);
        var voice = s.Pool[0];
        Assert.Same(s.Sound.gameMusic, voice.clip);
        Assert.True(voice.loop);
        Assert.Equal(0.2f, voice.volume, 5);
        Assert.Equal(0.3f, Assert.Single(s.Device.Of("buy")).Volume, 5);
        // The effect's 0.3 goes to the played sound and not to the source, whose own volume stays
        // at 1. A reused voice therefore carries no level over from its previous sound.
        Assert.Equal(1f, s.Pool[1].volume);
    }

    [Fact]
    public void SwitchingTheMusicOff_RemovesEverySourceAtOnce_SoTheNextEffectCreatesANewVoice()
    {
        using var s = new SoundGame();
        s.Step(2);
        s.Sound.Play_Sound("buy", 0.3f);
        s.Sound.Play_Sound("gameOver", 0.3f);
        var before = s.Pool;
        Assert.Equal(3, before.Count);

        s.Sound.ToggleMusic(true);
        // Removed sources leave the pool at once, before any frame runs, but they count as
        // destroyed only after the step further down. Code that looks for a free voice in the same
        // frame must not pick one of them.
        Assert.Empty(s.Pool);
        Assert.All(s.Device.Voices, v => Assert.NotNull(v.StoppedFrame));

        s.Sound.Play_Sound("gemPick", 0.2f);
        var fresh = Assert.Single(s.Pool);
        Assert.DoesNotContain(fresh, before);
        Assert.True(fresh.isPlaying);

        s.Step();
        Assert.All(before, v => Assert.True(v.IsDestroyed));
        Assert.Equal([fresh], s.Sound.gameObject.GetComponents<AudioSource>());
    }

    [Fact]
    public void StopAllAudio_ReachesSourcesOutsideThePoolToo()
    {
        using var s = new SoundGame();
        s.Step(2);
        var other = new GameObject("Elsewhere").AddComponent<AudioSource>();
        other.clip = s.Sound.win;
        other.Play();

        s.Sound.StopAllAudio();

        Assert.True(other.IsRemoved);
        // This source sits on an object without a listener, so stopping only the pool would leave
        // it playing.
        Assert.False(other.isPlaying);
        Assert.Empty(s.Device.Sounding());
    }

    [Fact]
    public void WithoutAListener_NothingPlays_Silently()
    {
        using var s = new SoundGame();
        s.Step(2);
        var warnings = Debug.WarningCount;
        s.Sound.StopAllAudio();
        GameObject.Destroy(s.Sound.GetComponent<AudioListener>());
        s.Step();

        s.Sound.Play_Sound("buy", 0.3f);
        // The first toggle switches the music off and the second on again; with no listener, the
        // second must not start a new music voice or log a warning.
        s.Sound.ToggleMusic(true);
        s.Sound.ToggleMusic(true);

        Assert.Single(s.Device.Of("gameMusic"));
        Assert.Empty(s.Device.Of("buy"));
        Assert.Equal(warnings, Debug.WarningCount);
        Assert.Equal(0, s.Game.Host.ExceptionCount);
    }

    [Theory]
    [InlineData("Bounce")]
    [InlineData("buttonClick")]
    [InlineData("")]
    public void AnUnknownSlot_PlaysNothing_AndIsToldOnce(string name)
    {
        using var s = new SoundGame();
        s.Step(2);
        var voices = s.Device.Voices.Count;

        s.Sound.Play_Sound(name, 0.3f);
        s.Sound.Play_Sound(name, 0.3f);

        Assert.Equal(voices, s.Device.Voices.Count);
        // Both calls use the same wrong name, yet the message appears once, so repeated requests
        // do not flood the log.
        Assert.Equal(1, s.Game.LogMessages.Count(m => m == "SoundManager: no sound slot named '" + name + "'."));
    }
}
