using System.Numerics;
using System.Runtime.InteropServices;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The background music: 16 bars at 105 bpm (about 36.6 s) in C major over I–V–vi–IV, with soft pads, a
/// round bass, a plucked melody with a quiet echo, and light kick, hat and shaker; bars 9 to 12 drop the kick
/// and thin the bass to let the tune breathe.
/// </summary>
/// <remarks>
/// Every note is written into the track circularly: a tail that runs past the end (a pad's release, an echo)
/// continues from the start. So the last sample leads into the first exactly as any two neighbours do, and the
/// loop has no seam.
/// </remarks>
internal static class SoundMusic
{
    public const int Bars = 16;

    // 105 bpm is exactly 25 200 frames a beat at 44.1 kHz, so every note starts on a whole frame.
    public const int FramesPerBeat = 25200;

    private const int FramesPerEighth = FramesPerBeat / 2;
    private const int FramesPerBar = FramesPerBeat * 4;

    // A pad swells in over 0.45 s and dies over 0.9 s after its bar, under the next chord's swell.
    private const int PadRelease = 39690;
    private const int PadLength = FramesPerBar + PadRelease;
    private const float BassGain = 0.3f;

    // I–V–vi–IV: C, G, Am, F as close pad voicings and bass roots (MIDI note numbers).
    private static readonly int[][] Chords = [[60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69]];
    private static readonly int[] Roots = [36, 43, 45, 41];

    // The tune, bar by bar: (start in eighths, length in eighths, MIDI note).
    private static readonly (int At, int Length, int Note)[][] Tune =
    [
        [(0, 2, 76), (2, 2, 79), (4, 1, 76), (5, 1, 74), (6, 2, 72)],
        [(0, 2, 74), (2, 2, 71), (4, 2, 74), (6, 2, 79)],
        [(0, 2, 76), (2, 2, 72), (4, 2, 69), (6, 1, 72), (7, 1, 76)],
        [(0, 2, 77), (2, 2, 76), (4, 4, 72)],
        [(0, 2, 79), (2, 1, 76), (3, 1, 79), (4, 2, 84), (6, 2, 79)],
        [(0, 2, 79), (2, 2, 74), (4, 1, 71), (5, 1, 74), (6, 2, 79)],
        [(0, 2, 81), (2, 2, 76), (4, 2, 72), (6, 2, 76)],
        [(0, 1, 77), (1, 1, 76), (2, 2, 74), (4, 4, 72)],
        [(0, 3, 72), (3, 1, 74), (4, 4, 76)],
        [(0, 3, 74), (3, 1, 71), (4, 4, 67)],
        [(0, 2, 69), (2, 2, 72), (4, 2, 76), (6, 2, 74)],
        [(0, 3, 72), (3, 1, 69), (4, 4, 72)],
        [(0, 2, 76), (2, 2, 79), (4, 1, 76), (5, 1, 74), (6, 2, 72)],
        [(0, 2, 74), (2, 2, 71), (4, 2, 74), (6, 2, 79)],
        [(0, 2, 76), (2, 2, 72), (4, 2, 69), (6, 1, 72), (7, 1, 76)],
        [(0, 2, 77), (2, 2, 76), (4, 4, 74)],
    ];

    public static int Length => Bars * FramesPerBar;

    public static float[] Render()
    {
        var song = new float[Length];
        var noise = new NoiseSource(1234);

        // Notes repeat (the same pitch for the same length): make each once.
        var notes = new Dictionary<(bool Bass, int Note, int Eighths), float[]>();
        float[] Note(bool bass, int note, int eighths)
        {
            if (!notes.TryGetValue((bass, note, eighths), out var made))
            {
                made = bass ? Bass(SoundSynth.Hz(note), eighths) : Pluck(SoundSynth.Hz(note), eighths);
                notes.Add((bass, note, eighths), made);
            }

            return made;
        }

        // The four chords come round every four bars: make each pad once and lay it down four times.
        var pads = new float[Chords.Length][];
        for (var c = 0; c < Chords.Length; c++)
        {
            pads[c] = new float[PadLength];
            foreach (var note in Chords[c])
            {
                AddPad(pads[c], SoundSynth.Hz(note));
            }
        }

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = bar % 4;
            var barStart = bar * FramesPerBar;
            var breakdown = bar is >= 8 and < 12;
            AddWrapped(song, barStart, pads[chord], 1f);

            if (breakdown)
            {
                AddWrapped(song, barStart, Note(true, Roots[chord], 8), BassGain);
            }
            else
            {
                AddWrapped(song, barStart, Note(true, Roots[chord], 3), BassGain);
                AddWrapped(song, barStart + (3 * FramesPerEighth), Note(true, Roots[chord], 1), BassGain);
                AddWrapped(song, barStart + (4 * FramesPerEighth), Note(true, Roots[chord], 4), BassGain);
            }

            // Each tune note, then its echo a dotted eighth later, twice.
            foreach (var (at, length, note) in Tune[bar])
            {
                var pluck = Note(false, note, length);
                var start = barStart + (at * FramesPerEighth);
                AddWrapped(song, start, pluck, 0.28f);
                AddWrapped(song, start + (3 * FramesPerEighth), pluck, 0.08f);
                AddWrapped(song, start + (6 * FramesPerEighth), pluck, 0.03f);
            }

            for (var beat = 0; beat < 4; beat++)
            {
                var beatStart = barStart + (beat * FramesPerBeat);
                if (!breakdown && beat % 2 == 0)
                {
                    AddKick(song, beatStart);
                }

                if (bar >= 4 && beat % 2 == 1)
                {
                    AddNoiseHit(song, ref noise, beatStart, 0.06, 0.05, 2500.0);
                }

                AddNoiseHit(song, ref noise, beatStart + FramesPerEighth, 0.015, 0.055, 7000.0);
            }
        }

        SoundSynth.Normalize(song);
        return song;
    }

    /// <summary>Adds <paramref name="note"/> × <paramref name="gain"/> from <paramref name="start"/>, wrapping past the end.</summary>
    private static void AddWrapped(float[] song, int start, float[] note, float gain)
    {
        var at = start % song.Length;
        var first = Math.Min(note.Length, song.Length - at);
        AddScaled(song.AsSpan(at, first), note.AsSpan(0, first), gain);
        AddScaled(song.AsSpan(0, note.Length - first), note.AsSpan(first), gain);
    }

    // Vectorised: the track gets several million of these additions.
    private static void AddScaled(Span<float> into, ReadOnlySpan<float> from, float gain)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var into4 = MemoryMarshal.Cast<float, Vector<float>>(into);
            var from4 = MemoryMarshal.Cast<float, Vector<float>>(from);
            for (var v = 0; v < into4.Length && v < from4.Length; v++)
            {
                into4[v] += from4[v] * gain;
            }

            i = Math.Min(into4.Length, from4.Length) * Vector<float>.Count;
        }

        for (; i < into.Length && i < from.Length; i++)
        {
            into[i] += from[i] * gain;
        }
    }

    // A bar-long chord tone: two slightly detuned warm oscillators, a slow swell in and a long release that
    // overlaps the next bar's swell, so the chords melt into one another.
    private static void AddPad(float[] pad, double hz)
    {
        var attack = SoundSynth.Frames(0.45);
        var a1 = new Resonator(hz * 1.0023);
        var a2 = new Resonator(hz * 2.0046);
        var b1 = new Resonator(hz * 0.9977, 1.3);
        var b2 = new Resonator(hz * 1.9954, 0.4);
        for (var i = 0; i < pad.Length; i++)
        {
            var tone = a1.Next() + b1.Next() + (0.22 * (a2.Next() + b2.Next()));
            pad[i] += (float)(tone * 0.05 * Gate(i, attack, FramesPerBar, PadRelease));
        }
    }

    // A round bass note: a sine with a little octave at the attack, settling to a third of its start.
    private static float[] Bass(double hz, int eighths)
    {
        var gate = eighths * FramesPerEighth;
        var release = SoundSynth.Frames(0.08);
        var note = new float[gate + release];
        var p1 = new Resonator(hz);
        var p2 = new Resonator(hz * 2.0);
        var attack = SoundSynth.Frames(0.008);
        var slow = Decay(0.25);
        var fast = Decay(0.1);
        double d1 = 1.0, d2 = 1.0;
        for (var i = 0; i < note.Length; i++)
        {
            var env = (0.35 + (0.65 * d1)) * Gate(i, attack, gate, release);
            note[i] = (float)((p1.Next() + (0.3 * p2.Next() * d2)) * env);
            d1 *= slow;
            d2 *= fast;
        }

        return note;
    }

    // A plucked note: bright at the attack, the upper partials dying first.
    private static float[] Pluck(double hz, int eighths)
    {
        var gate = eighths * FramesPerEighth;
        var release = SoundSynth.Frames(0.12);
        var note = new float[gate + release];
        var p1 = new Resonator(hz);
        var p2 = new Resonator(hz * 2.0);
        var p3 = new Resonator(hz * 3.0);
        var p4 = new Resonator(hz * 4.0);
        var attack = SoundSynth.Frames(0.004);
        var k = Decay(0.3);
        var d = 1.0;
        for (var i = 0; i < note.Length; i++)
        {
            var d2 = d * d;
            var tone = p1.Next() + (0.4 * p2.Next() * d) + (0.18 * p3.Next() * d2) + (0.07 * p4.Next() * d2 * d);
            note[i] = (float)(tone * d * Gate(i, attack, gate, release));
            d *= k;
        }

        return note;
    }

    // A soft, short kick: a sine falling from 140 Hz to 50 Hz.
    private static void AddKick(float[] song, int start)
    {
        var length = SoundSynth.Frames(0.22);
        var phase = 0.0;
        var at = start % song.Length;
        var sweep = Decay(0.025);
        var fade = Decay(0.07);
        double s = 1.0, d = 1.0;
        for (var i = 0; i < length; i++)
        {
            phase += 2.0 * Math.PI * (50.0 + (90.0 * s)) / SoundSynth.Rate;
            song[at] += (float)(SimMath.Sin(phase) * d * Gate(i, 40, length - 400, 400) * 0.32);
            s *= sweep;
            d *= fade;
            if (++at == song.Length)
            {
                at = 0;
            }
        }
    }

    // A hat or shaker: band-passed noise with a quick decay.
    private static void AddNoiseHit(float[] song, ref NoiseSource noise, int start, double decaySeconds, double gain, double centreHz)
    {
        var length = SoundSynth.Frames(decaySeconds * 6.0);
        var filter = new BandPass(1.2, centreHz);
        var filter2 = new BandPass(1.2, centreHz);
        var at = start % song.Length;
        var k = Decay(decaySeconds);
        var d = gain;
        for (var i = 0; i < length; i++)
        {
            // Two stages keep the noise to its band: a soft tick rather than a full-range hiss.
            song[at] += (float)(filter2.Next(filter.Next(noise.Next())) * d * Gate(i, 30, length - 200, 200));
            d *= k;
            if (++at == song.Length)
            {
                at = 0;
            }
        }
    }

    /// <summary>The per-frame factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    private static double Decay(double seconds) => SimMath.Exp(-1.0 / (seconds * SoundSynth.Rate));

    /// <summary>A smooth rise over <paramref name="attack"/> frames and a smooth fall over <paramref name="release"/> frames from <paramref name="gate"/> on.</summary>
    private static double Gate(int i, int attack, int gate, int release)
    {
        if (i < attack)
        {
            return SoundSynth.Smooth(i / (double)attack);
        }

        return i < gate ? 1.0 : 1.0 - SoundSynth.Smooth((i - gate) / (double)release);
    }
}
