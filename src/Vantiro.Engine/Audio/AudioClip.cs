namespace Vantiro.Engine;

/// <summary>A sound held as 32-bit float samples, interleaved by channel.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
{
    public string name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public int Channels { get; } = channels;

    /// <summary>Duration in seconds.</summary>
    public float length => Samples.Length / (float)(SampleRate * Channels);
}
