/*
 * Covers the two sound switches, isMute for effects and isMusic for music, which work
 * independently and are stored in PlayerPrefs. The tests set them directly or through the toggle
 * methods, request sounds, step the game and count the voices the recorder holds. Delayed sounds
 * get extra attention, because time and the mute state can both change between the request and the
 * moment it falls due.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Sound;

public sealed class SwitchTests
{
    [Fact]
    public void AFreshInstallation_PlaysTheMusicAndEffects()
    {
        using var s = new SoundGame();
        s.Step(2);

        s.Sound.Play_Sound("gemPick", 0.2f);

        Assert.False(s.Sound.isMute);
        Assert.True(s.Sound.isMusic);
        Assert.Single(s.Device.Of("gameMusic"));
        Assert.Single(s.Device.Of("gemPick"));
    }

    [Theory]
    [InlineData("butonClick")]
    [InlineData("buy")]
    [InlineData("gameOver")]
    [InlineData("win")]
    [InlineData("bounce")]
    [InlineData("gemPick")]
    [InlineData("score")]
    public void WithEffectsMuted_EverySoundIsSilent_WhileTheMusicPlaysOn(string slot)
    {
        using var s = new SoundGame();
        s.Step(2);
        s.Sound.isMute = true;

        s.Sound.Play_Sound(slot, 0.3f);
        s.Sound.PlaySoundWithDelay(0.1f, slot, 0.3f);
        // Runs well past the 0.1 s delay, so an empty record means the delayed sound was
        // suppressed and not merely still waiting.
        s.StepSeconds(1.5f);

        Assert.Empty(s.Device.Of(slot));
        var music = Assert.Single(s.Device.Of("gameMusic"));
        Assert.Null(music.StoppedFrame);
        Assert.Single(s.Pool, v => v.isPlaying);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void ADelayedSound_ObeysTheMuteSwitchAsItIsWhenDue(int mutesAfterScheduling, bool plays)
    {
        using var s = new SoundGame();
        s.Step(2);

        s.Sound.PlaySoundWithDelay(0.5f, "buy", 0.25f);
        for (var i = 0; i < mutesAfterScheduling; i++)
        {
            // Two toggles mute and then unmute, so the sound still plays; one leaves it muted at
            // 0.5 s and nothing is heard. Passing true keeps the toggles themselves from clicking.
            s.Sound.ToggleMute(true);
        }

        s.StepSeconds(0.6f);

        Assert.Equal(plays ? 1 : 0, s.Device.Of("buy").Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void ADelayedSound_WaitsGameTime(float timeScale)
    {
        using var s = new SoundGame();
        s.Step(2);
        Time.timeScale = timeScale;
        var start = Time.unscaledTime;

        s.Sound.PlaySoundWithDelay(0.5f, "buy", 0.25f);
        // The 3 s limit in unscaled time ends the loop if the sound never comes; the slowest case
        // needs only about 1 s.
        while (s.Device.Of("buy").Count == 0 && Time.unscaledTime - start < 3f)
        {
            s.Step();
        }

        var realDelay = Time.unscaledTime - start;
        // The 0.5 s delay runs on scaled time: at scale 0.5 it takes 1 s of real time, at scale 2
        // it takes 0.25 s. The sixtieth of a second covers the wait for a frame.
        Assert.InRange(realDelay, (0.5f / timeScale) - 1e-4f, (0.5f / timeScale) + (1f / 60f));
        Assert.Equal(0.25f, Assert.Single(s.Device.Of("buy")).Volume, 5);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheSwitches_ArePersisted_AndTheNextStartObeysThem(bool mute, bool music)
    {
        using var s = new SoundGame();
        s.Step(2);
        s.Sound.isMute = mute;
        s.Sound.isMusic = music;

        // Relaunch keeps the data folder but installs a new recorder, so the counts below hold
        // only what the second start played.
        s.Relaunch();
        s.Step(2);
        s.Sound.Play_Sound("gemPick", 0.2f);

        Assert.Equal(mute ? "True" : "False", PlayerPrefs.GetString("isMute"));
        Assert.Equal(music ? "True" : "False", PlayerPrefs.GetString("isMusic"));
        Assert.Equal(mute, s.Sound.isMute);
        Assert.Equal(music, s.Sound.isMusic);
        Assert.Equal(music ? 1 : 0, s.Device.Of("gameMusic").Count);
        Assert.Equal(mute ? 0 : 1, s.Device.Of("gemPick").Count);
    }

    [Fact]
    public void ToggleMute_ClicksWhenMuting_NotWhenUnmuting_NorWhenAskedForNoSound()
    {
        using var s = new SoundGame();
        s.Step(2);

        // The argument asks for silence: false permits the click. Only the muting call clicks, so
        // the count stays at one through the next two toggles.
        s.Sound.ToggleMute(false);
        Assert.True(s.Sound.isMute);
        Assert.Single(s.Device.Of("butonClick"));

        s.Sound.ToggleMute(false);
        Assert.False(s.Sound.isMute);
        s.Sound.ToggleMute(true);
        Assert.True(s.Sound.isMute);
        Assert.Single(s.Device.Of("butonClick"));
    }

    [Fact]
    public void MusicSwitchedBackOn_StartsTheMusicFromItsBeginning_WithoutAClickWhenAsked()
    {
        using var s = new SoundGame();
        s.Step(2);

        s.Sound.ToggleMusic(true);
        s.Step();
        s.Sound.ToggleMusic(true);
        // Long enough for the click that would otherwise follow the music by 0.05 s.
        s.StepSeconds(0.2f);

        var music = s.Device.Of("gameMusic");
        Assert.Equal(2, music.Count);
        Assert.NotNull(music[0].StoppedFrame);
        Assert.Null(music[1].StoppedFrame);
        Assert.Empty(s.Device.Of("butonClick"));
        Assert.True(s.Sound.isMusic);
    }
}
