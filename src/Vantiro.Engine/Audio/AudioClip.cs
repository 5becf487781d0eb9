namespace Vantiro.Engine;

/// <summary>A sound held as 32-bit float samples (nominally −1 to 1), interleaved by channel.</summary>
/// <remarks>The samples are shared, not copied: a device may upload them once, so do not change them after the first play.</remarks>
public sealed class AudioClip
{
    /// <summary>Wraps <paramref name="samples"/> as a clip.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The rate or channel count is not positive, or the samples do not fill whole frames.</exception>
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(samples), "The samples do not fill whole frames of " + channels + " channels.");
        }

        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>The clip's name, for logs.</summary>
    public string name { get; }

    /// <summary>The samples, interleaved by channel.</summary>
    public float[] Samples { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Channels per frame (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Frames in the clip (samples per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float length => Samples.Length / (float)(SampleRate * Channels);

    /// <inheritdoc/>
    public override string ToString() => name;
}
