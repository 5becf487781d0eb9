/*
 * Lays out a 44-byte header and then the clip's samples in a buffer the caller supplies. Length
 * gives the size to allocate, and Write throws if the span is too short for what it writes.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Vantiro.Engine.Raylib;

/// <summary>Writes a clip as a WAV file of 32-bit float samples (format 3), the form Raylib's music streams read.</summary>
internal static class FloatWav
{
    private const int HeaderLength = 44;

    public static int Length(AudioClip clip) => HeaderLength + (clip.Samples.Length * sizeof(float));

    public static void Write(AudioClip clip, Span<byte> into)
    {
        var data = clip.Samples.Length * sizeof(float);
        var blockAlign = clip.Channels * sizeof(float);
        "RIFF"u8.CopyTo(into);
        // The RIFF size leaves out the tag and this field, 8 bytes together: 100 samples make 400
        // data bytes, so 436 is written.
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], HeaderLength - 8 + data);
        "WAVE"u8.CopyTo(into[8..]);
        "fmt "u8.CopyTo(into[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 3);
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 8 = 352800.
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], clip.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 32);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], data);
        var samples = MemoryMarshal.AsBytes(clip.Samples.AsSpan());
        // WAV samples are little-endian, so a little-endian host can copy its memory unchanged,
        // while others convert sample by sample.
        if (BitConverter.IsLittleEndian)
        {
            samples.CopyTo(into[HeaderLength..]);
        }
        else
        {
            for (var i = 0; i < clip.Samples.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(into[(HeaderLength + (i * 4))..], clip.Samples[i]);
            }
        }
    }
}
