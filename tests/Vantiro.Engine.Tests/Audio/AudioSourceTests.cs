/*
 * Drives AudioSource through an engine whose frames last 10 ms and checks a sound from two sides:
 * isPlaying on the source, and what the device was told. For the second, a test installs a
 * RecordingAudioDevice before its first play call and reads the voices in the order they were
 * started. Sources from NewSource stay silent until a test plays them, so the listed voices are
 * the ones it asked for.
 */
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    // 1/100 s frames, so times in the tables are whole frames.
    private const double Frame = 0.01;

    /// <summary>
    /// At the default rate of 100 a clip has one sample per engine frame: 0.5 s gives 50 zero
    /// samples. More channels lengthen the array, not the clip.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int channels = 1, int rate = 100) =>
        new(name, new float[(int)Math.Round(seconds * rate) * channels], rate, channels);

    private static AudioSource NewSource(out GameObject obj)
    {
        obj = new GameObject("Voice");
        var source = obj.AddComponent<AudioSource>();
        // Off, so that a source which is given a clip while a scene is being built doesn't start
        // by itself and add a voice.
        source.playOnAwake = false;
        return source;
    }

    [Theory]
    [InlineData(100, 1, 100, 1.0f)]
    [InlineData(44100, 1, 22050, 0.5f)]
    [InlineData(44100, 2, 44100, 0.5f)]
    [InlineData(48000, 2, 0, 0f)]
    public void ClipLength_CountsFramesNotSamples(int rate, int channels, int samples, float seconds)
    {
        // Samples count across channels: 44100 of them in two channels are 22050 frames, or 0.5 s
        // at 44100 Hz. An empty array gives length 0, not an error.
        var clip = new AudioClip("c", new float[samples], rate, channels);

        Assert.Equal(seconds, clip.length, 5);
    }

    [Theory]
    [InlineData("play", 0.5f, 0.49, true)]
    [InlineData("play", 0.5f, 0.51, false)]
    [InlineData("loop", 0.5f, 5.0, true)]
    [InlineData("oneShot", 0.5f, 0.49, true)]
    [InlineData("oneShot", 0.5f, 0.51, false)]
    [InlineData("oneShot", 0.0f, 0.01, false)]
    public void IsPlaying_FollowsTheClipLengthInRealTime(string how, float clipSeconds, double after, bool playing)
    {
        using var engine = new EngineFixture(Frame);
        engine.Load("A", static () => { });
        var source = NewSource(out _);
        var clip = Clip("c", clipSeconds);
        switch (how)
        {
            case "oneShot":
                source.PlayOneShot(clip);
                break;
            // "play" and "loop" share this branch and differ only in the loop flag; after 5 s the
            // looping 0.5 s clip must still be playing.
            default:
                source.clip = clip;
                source.loop = how == "loop";
                source.Play();
                break;
        }

        // Rounded because the quotient may fall just under a whole number, and a plain cast would
        // then drop a frame.
        engine.Step((int)Math.Round(after / Frame));

        Assert.Equal(playing, source.isPlaying);
    }

    [Fact]
    public void IsPlaying_IgnoresTheTimeScale()
    {
        using var engine = new EngineFixture(Frame);
        engine.Load("A", static () => { });
        var source = NewSource(out _);
        // If the scale counted, the 51 frames below would be only 0.1275 s of the 0.5 s clip and
        // the source would still be playing at the end.
        Time.timeScale = 0.25f;
        source.PlayOneShot(Clip("c", 0.5f));

        engine.Step(49);
        Assert.True(source.isPlaying);
        engine.Step(2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void GlobalPause_HoldsEveryVoiceWhereItIs_AndTellsTheDevice()
    {
        using var engine = new EngineFixture(Frame);
        engine.Load("A", static () => { });
        var device = RecordingAudioDevice.Install();
        var source = NewSource(out _);
        source.PlayOneShot(Clip("c", 0.5f));
        engine.Step(25);

        AudioListener.pause = true;
        // These 100 frames are 1 s, twice the clip's length, so the voice would have run out if
        // its time went on during the pause.
        engine.Step(100);
        Assert.True(device.Paused);
        Assert.True(source.isPlaying);

        AudioListener.pause = false;
        // Checked without a step: lifting the pause reaches the device in the assignment itself.
        Assert.False(device.Paused);
        // With the 25 frames before the pause this makes 49 of the clip's 50; the two after it go
        // past the end.
        engine.Step(24);
        Assert.True(source.isPlaying);
        engine.Step(2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void OneShots_Overlap_AndStopEndsThemAllOnTheDevice()
    {
        using var engine = new EngineFixture(Frame);
        engine.Load("A", static () => { });
        var device = RecordingAudioDevice.Install();
        var source = NewSource(out _);
        source.clip = Clip("music", 10f);
        source.loop = true;
        source.Play();
        source.PlayOneShot(Clip("a", 1f));
        source.PlayOneShot(Clip("b", 1f));

        // One call ends the looping clip and both one-shots, though only the first was started
        // through Play.
        source.Stop();

        Assert.False(source.isPlaying);
        Assert.Equal(["music", "a", "b"], device.Voices.Select(v => v.Clip));
        Assert.All(device.Voices, v => Assert.NotNull(v.StoppedFrame));
        Assert.True(device.Voices[0].Loop);
    }

    [Theory]
    [InlineData(1f, 0.3f, 0.3f)]
    [InlineData(0.2f, 0.5f, 0.1f)]
    [InlineData(0.5f, 3f, 1f)]
    [InlineData(1.7f, 0.5f, 0.5f)]
    [InlineData(0.8f, -1f, 0f)]
    public void OneShotVolume_IsTheScaleTimesTheSourceVolume_Clamped(float sourceVolume, float scale, float expected)
    {
        using var engine = new EngineFixture(Frame);
        engine.Load("A", static () => { });
        var device = RecordingAudioDevice.Install();
        var source = NewSource(out _);
        source.volume = sourceVolume;

        source.PlayOneShot(Clip("c", 1f), scale);

        // The source volume is clamped before the product: 1.7 counts as 1, so scale 0.5 gives
        // 0.5, not 0.85. The product is clamped too: 0.5 times 3 gives 1, and a negative scale
        // gives 0.
        Assert.Equal(expected, device.Voices[0].Volume, 5);
    }

    [Fact]
    public void ChangingTheSourceVolume_ReachesItsSoundingOneShots()
    {
        using var engine = new EngineFixture(Frame);
        engine.Load("A", static () => { });
        var device = RecordingAudioDevice.Install();
        var source = NewSource(out _);
        source.PlayOneShot(Clip("c", 1f), 0.5f);

        // A sounding one-shot keeps its own scale, so the new volume gives 0.4 * 0.5 = 0.2, with
        // no frame needed in between.
        source.volume = 0.4f;

        Assert.Equal(0.2f, device.Voices[0].Volume, 5);
    }

    [Fact]
    public void Remove_IsSeenAtOnce_AndTheComponentLeavesAtTheEndOfTheFrame()
    {
        using var engine = new EngineFixture(Frame);
        engine.Load("A", static () => { });
        var device = RecordingAudioDevice.Install();
        var first = NewSource(out var obj);
        // The second source shows that removal takes out one component and leaves its neighbour on
        // the same object.
        var second = obj.AddComponent<AudioSource>();
        first.PlayOneShot(Clip("c", 1f));
        var found = new List<AudioSource>();

        first.Remove();
        AudioSource.GetSources(obj, found);
        // Play calls on a removed source are dropped without an exception, so "late" must not
        // appear among the device's voices.
        first.PlayOneShot(Clip("late", 1f));
        first.clip = Clip("late", 1f);
        first.Play();

        Assert.True(first.IsRemoved);
        Assert.False(first.isPlaying);
        Assert.Equal([second], found);
        Assert.Equal(["c"], device.Voices.Select(v => v.Clip));
        Assert.NotNull(device.Voices[0].StoppedFrame);

        // Destruction waits for the frame to end, so IsDestroyed and GetComponents are checked
        // only after this step, while IsRemoved holds at once.
        engine.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal([second], obj.GetComponents<AudioSource>());
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    [InlineData("disable source")]
    [InlineData("reload scene")]
    public void ASourceThatLeavesPlay_StopsItsVoices(string how)
    {
        using var engine = new EngineFixture(Frame);
        AudioSource? source = null;
        engine.Load("A", () =>
        {
            // The variable is captured: if a reload runs this builder again, it then points to the
            // new source. The device's voices are therefore what shows that the old sounds ended.
            source = NewSource(out _);
            source.clip = Clip("music", 10f);
            source.loop = true;
        });
        var device = RecordingAudioDevice.Install();
        source!.Play();
        source.PlayOneShot(Clip("a", 5f));

        switch (how)
        {
            case "destroy object":
                GameObject.Destroy(source.gameObject);
                break;
            case "deactivate object":
                source.gameObject.SetActive(false);
                break;
            case "disable source":
                source.enabled = false;
                break;
            default:
                SceneManager.LoadScene("A");
                break;
        }

        engine.Step();

        // Still two after the step, so none of the four ways starts a further voice, not even for
        // a source that has a clip and loop set.
        Assert.Equal(2, device.Voices.Count);
        Assert.All(device.Voices, v => Assert.NotNull(v.StoppedFrame));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void AnInactiveSource_PlaysNothing()
    {
        using var engine = new EngineFixture(Frame);
        engine.Load("A", static () => { });
        var device = RecordingAudioDevice.Install();
        var source = NewSource(out var obj);
        obj.SetActive(false);
        source.clip = Clip("c", 1f);

        source.Play();
        source.PlayOneShot(Clip("d", 1f));

        Assert.False(source.isPlaying);
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void PlayOnAwake_PlaysTheClipWhenTheSceneIsBuilt()
    {
        using var engine = new EngineFixture(Frame);
        var clip = Clip("c", 1f);
        AudioSource? source = null;
        engine.Load("A", () =>
        {
            // Made without NewSource, which would turn playOnAwake off. The clip is set after
            // AddComponent and still plays, so the automatic start comes later than the builder's
            // assignments.
            source = new GameObject("V").AddComponent<AudioSource>();
            source.clip = clip;
        });

        Assert.True(source!.isPlaying);
    }
}
