/*
 * Checks the clips that SoundClips supplies, by examining their raw samples without booting a
 * game. The theories take their cases from SoundClips.SlotNames, so a newly added slot is tested
 * with no change here. Effects and music have different edge rules: effects must begin and end
 * near zero, while the music must join its own start smoothly.
 */
namespace Vantiro.Game.Tests.Sound;

public sealed class SoundClipsTests
{
    public static TheoryData<string> Slots() => [.. SoundClips.SlotNames];

    public static TheoryData<string> Effects() => [.. SoundClips.SlotNames.Where(n => n != "gameMusic")];

    [Theory]
    [MemberData(nameof(Slots))]
    public void EverySlot_IsNonEmptyFiniteMonoAudio_PeakingNearMinus3dB(string slot)
    {
        var clip = SoundClips.Get(slot);

        Assert.Equal(slot, clip.name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.NotEmpty(clip.Samples);
        Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x)));
        var peak = clip.Samples.Max(Math.Abs);
        // Minus 3 dB is an amplitude of about 0.708, so the range reaches slightly above it and
        // down to roughly minus 3.7 dB.
        Assert.InRange(peak, 0.65f, 0.72f);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_StartAndEndInSilence_SoTheyCannotClick(string slot)
    {
        var samples = SoundClips.Get(slot).Samples;

        Assert.InRange(samples.Length / 44100f, 0.02f, 1.5f);
        Assert.True(Math.Abs(samples[0]) < 1e-3f, "starts at " + samples[0]);
        Assert.True(Math.Abs(samples[^1]) < 1e-3f, "ends at " + samples[^1]);
    }

    [Fact]
    public void TheMusic_LastsAtLeast20Seconds_AndLoopsWithoutASeam()
    {
        var samples = SoundClips.Get("gameMusic").Samples;

        Assert.True(samples.Length >= 20 * 44100, samples.Length / 44100f + " s");

        // Across the loop point the signal moves no more than it does between neighbours nearly everywhere else.
        var steps = new float[samples.Length - 1];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = Math.Abs(samples[i + 1] - samples[i]);
        }

        Array.Sort(steps);
        // After sorting, this is the step that 99 percent of neighbouring samples do not exceed.
        // At the minimum length of 882000 samples there are 881999 steps and the index is 873179.
        var typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= typical, $"seam {Math.Abs(samples[0] - samples[^1])} vs {typical}");

        // And it keeps its slope: the step into the seam is close to the steps on either side of it.
        var before = samples[^1] - samples[^2];
        var across = samples[0] - samples[^1];
        var after = samples[1] - samples[0];
        Assert.True(Math.Abs(across - before) <= typical && Math.Abs(after - across) <= typical);
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void EverySlot_IsTheSameOnEveryRun_AndMadeOnce(string slot)
    {
        var fresh = SoundClips.Create(slot);

        // Create builds a new clip and Get returns the kept one, so equal samples show that
        // generation is repeatable.
        Assert.Equal(fresh.Samples, SoundClips.Get(slot).Samples);
        Assert.Same(SoundClips.Get(slot), SoundClips.Get(slot));
    }

    [Fact]
    public void AnUnknownSlot_IsRefused()
    {
        // Differs from the slot "bounce" only in its capital, so slot names are case-sensitive.
        Assert.Throws<ArgumentException>(() => SoundClips.Create("Bounce"));
    }
}
