using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The game's ten clips, synthesised in code (44.1 kHz mono float, peak −3 dBFS, soft edges), so no sound
/// files are shipped. The same slot always gives the same samples.
/// </summary>
/// <remarks>
/// <see cref="Get"/> makes each clip once per process, on first use, and is safe from any thread; the whole
/// set takes a few tens of milliseconds (the music most of it).
/// </remarks>
public static class SoundClips
{
    /// <summary>The slot names of <see cref="SoundManager"/>, exactly as callers write them.</summary>
    public static readonly IReadOnlyList<string> SlotNames =
        ["gameMusic", "butonClick", "buy", "gameOver", "win", "bounce", "gemPick", "score", "spawn", "move"];

    private static readonly Dictionary<string, Lazy<AudioClip>> Cache = MakeCache();

    /// <summary>The clip of <paramref name="slot"/>, made on first use and shared after.</summary>
    /// <exception cref="ArgumentException">No slot has this name.</exception>
    public static AudioClip Get(string slot) =>
        Cache.TryGetValue(slot, out var clip) ? clip.Value : throw new ArgumentException("No sound slot named '" + slot + "'.", nameof(slot));

    /// <summary>Makes a fresh copy of the clip of <paramref name="slot"/> (tests and measurements; the game uses <see cref="Get"/>).</summary>
    /// <exception cref="ArgumentException">No slot has this name.</exception>
    public static AudioClip Create(string slot)
    {
        var samples = slot switch
        {
            "gameMusic" => SoundMusic.Render(),
            "butonClick" => Click(),
            "buy" => Jingle(),
            "gameOver" => SadPhrase(),
            "win" => Whoosh(),
            "bounce" => Bounce(),
            "gemPick" => Chime(),
            "score" => ScoreBlip(),
            "spawn" => SpawnPop(),
            "move" => Swish(),
            _ => throw new ArgumentException("No sound slot named '" + slot + "'.", nameof(slot)),
        };
        return new AudioClip(slot, samples, SoundSynth.Rate);
    }

    private static Dictionary<string, Lazy<AudioClip>> MakeCache()
    {
        var cache = new Dictionary<string, Lazy<AudioClip>>(StringComparer.Ordinal);
        foreach (var slot in SlotNames)
        {
            cache[slot] = new Lazy<AudioClip>(() => Create(slot), LazyThreadSafetyMode.ExecutionAndPublication);
        }

        return cache;
    }

    // A rounded "boing": the pitch falls quickly from about 500 Hz to 260 Hz while it dies away; short and
    // without a sharp attack, so ten a second do not tire the ear.
    private static float[] Bounce()
    {
        var buffer = new float[SoundSynth.Frames(0.17)];
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (double)SoundSynth.Rate;
            var hz = 260.0 + (240.0 * SimMath.Exp(-t / 0.03));
            phase += 2.0 * Math.PI * hz / SoundSynth.Rate;
            var body = SimMath.Sin(phase) + (0.18 * SimMath.Sin(2.0 * phase));
            buffer[i] = (float)(body * SimMath.Exp(-t / 0.045));
        }

        SoundSynth.FadeEdges(buffer, 0.004, 0.03);
        SoundSynth.Normalize(buffer);
        return buffer;
    }

    // A crisp tick: two high partials that die within a few milliseconds, over a touch of noise.
    private static float[] Click()
    {
        var buffer = new float[SoundSynth.Frames(0.04)];
        var noise = new NoiseSource(7);
        var high = new Resonator(2900.0);
        var low = new Resonator(1450.0);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (double)SoundSynth.Rate;
            var tone = (high.Next() * 0.7) + (low.Next() * 0.5);
            var tick = noise.Next() * 0.5 * SimMath.Exp(-t / 0.0015);
            buffer[i] = (float)(((tone * SimMath.Exp(-t / 0.006)) + tick));
        }

        SoundSynth.FadeEdges(buffer, 0.0006, 0.01);
        SoundSynth.Normalize(buffer);
        return buffer;
    }

    // A bright rising arpeggio, C6 E6 G6 C7, each a bell-like tone that rings into the next.
    private static float[] Jingle()
    {
        var buffer = new float[SoundSynth.Frames(0.65)];
        int[] notes = [84, 88, 91, 96];
        for (var n = 0; n < notes.Length; n++)
        {
            var decay = n == notes.Length - 1 ? 0.22 : 0.13;
            AddBell(buffer, SoundSynth.Frames(n * 0.07), SoundSynth.Hz(notes[n]), 0.8 + (0.1 * n), decay);
        }

        SoundSynth.FadeEdges(buffer, 0.002, 0.08);
        SoundSynth.Normalize(buffer);
        return buffer;
    }

    // Four soft falling notes, G4 F#4 F4 E4, the last held with a slow vibrato that sags a little.
    private static float[] SadPhrase()
    {
        var buffer = new float[SoundSynth.Frames(1.1)];
        int[] notes = [67, 66, 65, 64];
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (double)SoundSynth.Rate;
            var index = Math.Min(notes.Length - 1, (int)(t / 0.2));
            var hz = SoundSynth.Hz(notes[index]);
            var gate = 1.0;
            if (index < notes.Length - 1)
            {
                // A short dip between notes, so each one is heard as its own.
                var local = t - (index * 0.2);
                gate = SoundSynth.Smooth(local / 0.02) * (1.0 - (0.6 * SoundSynth.Smooth((local - 0.16) / 0.04)));
            }
            else
            {
                var held = t - (index * 0.2);
                hz *= 1.0 + (0.012 * SimMath.Sin(2.0 * Math.PI * 5.0 * held) * SoundSynth.Smooth(held / 0.2));
                hz *= 1.0 - (0.03 * SoundSynth.Smooth(held / 0.5));
                gate = SoundSynth.Smooth(held / 0.03) * (1.0 - SoundSynth.Smooth((held - 0.25) / 0.25));
            }

            phase += 2.0 * Math.PI * hz / SoundSynth.Rate;

            // Odd partials only, falling fast: a hollow, gentle tone.
            var tone = SimMath.Sin(phase) + (0.14 * SimMath.Sin(3.0 * phase)) + (0.04 * SimMath.Sin(5.0 * phase));
            buffer[i] = (float)(tone * gate);
        }

        SoundSynth.FadeEdges(buffer, 0.005, 0.05);
        SoundSynth.Normalize(buffer);
        return buffer;
    }

    // A rocket taking off: noise through a band-pass that sweeps up from 400 Hz to 4 kHz, with a rising tone under it.
    private static float[] Whoosh()
    {
        var buffer = new float[SoundSynth.Frames(0.8)];
        var noise = new NoiseSource(21);

        // Two band-passes in a row: a steeper band, heard as rushing air rather than hiss.
        var filter = new BandPass(2.0);
        var filter2 = new BandPass(2.0);
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = i / (double)buffer.Length;
            var centre = 400.0 * SimMath.Pow(10.0, x);
            var hz = 220.0 * SimMath.Pow(4.0, x);
            phase += 2.0 * Math.PI * hz / SoundSynth.Rate;
            var swell = SoundSynth.Smooth(x / 0.6) * (1.0 - SoundSynth.Smooth((x - 0.65) / 0.35));
            var air = filter2.Next(filter.Next(noise.Next(), centre), centre);
            buffer[i] = (float)(((air * 1.4) + (0.25 * SimMath.Sin(phase))) * swell);
        }

        SoundSynth.FadeEdges(buffer, 0.01, 0.03);
        SoundSynth.Normalize(buffer);
        return buffer;
    }

    // Two quick high bells, B6 then E7, with a faint glassy partial for the sparkle.
    private static float[] Chime()
    {
        var buffer = new float[SoundSynth.Frames(0.45)];
        AddBell(buffer, 0, SoundSynth.Hz(95), 0.8, 0.09);
        AddBell(buffer, SoundSynth.Frames(0.06), SoundSynth.Hz(100), 1.0, 0.14);
        SoundSynth.FadeEdges(buffer, 0.002, 0.06);
        SoundSynth.Normalize(buffer);
        return buffer;
    }

    private static float[] ScoreBlip()
    {
        var buffer = new float[SoundSynth.Frames(0.28)];
        AddBell(buffer, 0, SoundSynth.Hz(79), 0.8, 0.06);
        AddBell(buffer, SoundSynth.Frames(0.07), SoundSynth.Hz(84), 1.0, 0.09);
        SoundSynth.FadeEdges(buffer, 0.002, 0.05);
        SoundSynth.Normalize(buffer);
        return buffer;
    }

    // A soft rising pop.
    private static float[] SpawnPop()
    {
        var buffer = new float[SoundSynth.Frames(0.25)];
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (double)SoundSynth.Rate;
            phase += 2.0 * Math.PI * (300.0 + (500.0 * SoundSynth.Smooth(t / 0.12))) / SoundSynth.Rate;
            buffer[i] = (float)(SimMath.Sin(phase) * SoundSynth.Smooth(t / 0.01) * SimMath.Exp(-t / 0.07));
        }

        SoundSynth.FadeEdges(buffer, 0.002, 0.04);
        SoundSynth.Normalize(buffer);
        return buffer;
    }

    // A short breath of filtered noise.
    private static float[] Swish()
    {
        var buffer = new float[SoundSynth.Frames(0.22)];
        var noise = new NoiseSource(33);
        var filter = new BandPass(1.5);
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = i / (double)buffer.Length;
            buffer[i] = (float)(filter.Next(noise.Next(), 900.0 + (900.0 * x)) * SimMath.Sin(Math.PI * x));
        }

        SoundSynth.FadeEdges(buffer, 0.005, 0.02);
        SoundSynth.Normalize(buffer);
        return buffer;
    }

    /// <summary>Adds a bell tone: the fundamental, a weaker octave that fades faster and a faint glassy partial.</summary>
    private static void AddBell(float[] buffer, int start, double hz, double gain, double decaySeconds)
    {
        var p1 = new Resonator(hz);
        var p2 = new Resonator(hz * 2.0);
        var p3 = new Resonator(hz * 4.16);
        var attack = SoundSynth.Frames(0.002);
        for (var i = start; i < buffer.Length; i++)
        {
            var t = (i - start) / (double)SoundSynth.Rate;
            var env = SimMath.Exp(-t / decaySeconds);
            if (env < 1e-4)
            {
                break;
            }

            var ring = p1.Next() + (0.35 * p2.Next() * env) + (0.08 * p3.Next() * env * env);
            var onset = i - start < attack ? SoundSynth.Smooth((i - start) / (double)attack) : 1.0;
            buffer[i] += (float)(ring * env * gain * onset);
        }
    }
}
