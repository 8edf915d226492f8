namespace Ninefold.Tools.Sound;

/// <summary>
/// The background music: 16 bars at 96 beats a minute in C major (40 s), stereo at 22.05 kHz to keep the file
/// small. A warm pad, a round bass, a soft mallet melody with echo, a light arpeggio in the second half, and
/// quiet percussion (soft kick, rim, shaker).
/// The loop is seamless by construction: every note is written into a ring of exactly one loop's length,
/// so tails that run past the end sound at the start, and the echo, reverb and DC filter run over the ring
/// twice and keep the second lap, so their state at the loop point is the state they had at the end.
/// </summary>
internal static class MusicLoop
{
    public const int Rate = 22050;
    private const double Beat = 60.0 / 96;
    private const double BarLength = 4 * Beat;
    private const int Bars = 16;

    /// <summary>The chord of each bar: bass root, then the pad's four notes (MIDI numbers).</summary>
    private static readonly int[][] Chords =
    [
        [48, 60, 64, 67, 71], // Cmaj7
        [45, 57, 60, 64, 67], // Am7
        [41, 53, 57, 60, 64], // Fmaj7
        [43, 55, 59, 62, 64], // G6
        [48, 60, 64, 67, 71],
        [45, 57, 60, 64, 67],
        [41, 53, 57, 60, 64],
        [43, 55, 59, 62, 64],
        [50, 57, 60, 62, 65], // Dm7
        [52, 52, 55, 59, 62], // Em7
        [41, 53, 57, 60, 64],
        [43, 55, 60, 62, 67], // Gsus4
        [50, 57, 60, 62, 65],
        [52, 52, 55, 59, 62],
        [41, 53, 57, 60, 64],
        [43, 55, 59, 62, 67], // G, leading back to C
    ];

    /// <summary>The melody: bar, beat in the bar, length in beats, MIDI note. The last bar falls to D so the loop's first E follows.</summary>
    private static readonly (int Bar, double Beat, double Length, int Note)[] Melody =
    [
        (0, 0, 1, 76), (0, 1, 1, 79), (0, 2, 1.5, 83), (0, 3.5, 0.5, 81),
        (1, 0, 1.5, 79), (1, 1.5, 0.5, 76), (1, 2, 2, 72),
        (2, 0, 1, 81), (2, 1, 0.5, 79), (2, 1.5, 0.5, 77), (2, 2, 1, 76), (2, 3, 1, 72),
        (3, 0, 1, 74), (3, 1, 1, 76), (3, 2, 2, 79),
        (4, 0, 1, 76), (4, 1, 1, 79), (4, 2, 1, 83), (4, 3, 1, 84),
        (5, 0, 2, 81), (5, 2, 1, 79), (5, 3, 1, 76),
        (6, 0, 1, 77), (6, 1, 1, 81), (6, 2, 2, 84),
        (7, 0, 1, 83), (7, 1, 1, 81), (7, 2, 1, 79), (7, 3, 1, 74),
        (8, 0, 1.5, 77), (8, 1.5, 0.5, 76), (8, 2, 2, 74),
        (9, 0, 1.5, 79), (9, 1.5, 0.5, 76), (9, 2, 2, 71),
        (10, 0, 1, 81), (10, 1, 1, 84), (10, 2, 1, 81), (10, 3, 1, 79),
        (11, 0, 2, 77), (11, 2, 2, 74),
        (12, 0, 1, 81), (12, 1, 1, 77), (12, 2, 1, 74), (12, 3, 1, 77),
        (13, 0, 1.5, 83), (13, 1.5, 0.5, 79), (13, 2, 2, 76),
        (14, 0, 1, 84), (14, 1, 1, 81), (14, 2, 1, 77), (14, 3, 1, 76),
        (15, 0, 2, 79), (15, 2, 1, 77), (15, 3, 1, 74),
    ];

    public static double Seconds => Bars * BarLength;

    public static Clip Render()
    {
        var length = Dsp.Samples(Seconds, Rate);
        var left = new double[length];
        var right = new double[length];
        var melodyLeft = new double[length];
        var melodyRight = new double[length];
        var rng = new Rng(0x5eed_0009);

        for (var bar = 0; bar < Bars; bar++)
        {
            var start = bar * BarLength;
            var chord = Chords[bar];
            for (var k = 1; k < chord.Length; k++)
            {
                // Pad voices spread across the field, lower notes nearer the centre.
                var pan = (k - 2.5) * 0.25;
                Place(left, right, Pad(chord[k], BarLength), start, pan, 0.09);
            }

            // Bass: root for a beat and a half, root on 3, fifth on 4.
            Place(left, right, Bass(chord[0], 1.4 * Beat), start, 0, 0.32);
            Place(left, right, Bass(chord[0], 0.9 * Beat), start + (2 * Beat), 0, 0.26);
            Place(left, right, Bass(chord[0] + 7, 0.9 * Beat), start + (3 * Beat), 0, 0.22);

            // Arpeggio only in the second half, so the two halves feel different.
            if (bar >= 8)
            {
                int[] pattern = [1, 2, 3, 4, 3, 2, 1, 2];
                for (var s = 0; s < 8; s++)
                {
                    Place(left, right, Pluck(chord[pattern[s]] + 12), start + (s * Beat / 2), -0.55, 0.06 + (s % 2 == 0 ? 0.015 : 0));
                }
            }

            for (var b = 0; b < 4; b++)
            {
                var at = start + (b * Beat);
                if (b % 2 == 0)
                {
                    Place(left, right, Kick(), at, 0, 0.3);
                }
                else
                {
                    Place(left, right, Rim(rng.Next()), at, 0.15, 0.09);
                }

                // Shaker on every eighth, the off-beats a little louder.
                Place(left, right, Shaker(rng.Next()), at, 0.35, 0.035);
                Place(left, right, Shaker(rng.Next()), at + (Beat / 2), 0.35, 0.055);
            }
        }

        foreach (var (bar, beat, noteLength, note) in Melody)
        {
            Place(melodyLeft, melodyRight, Mallet(note, noteLength * Beat), (bar * BarLength) + (beat * Beat), 0.1, 0.25);
        }

        // Melody echo: a dotted eighth on the left, a quarter on the right, mixed under the dry melody.
        var echoLeft = Ring(melodyLeft, Echo(Dsp.Samples(0.75 * Beat, Rate), 0.35));
        var echoRight = Ring(melodyRight, Echo(Dsp.Samples(Beat, Rate), 0.35));
        for (var i = 0; i < length; i++)
        {
            left[i] += melodyLeft[i] + (0.3 * echoLeft[i]);
            right[i] += melodyRight[i] + (0.3 * echoRight[i]);
        }

        var roomLeft = new Reverb(Rate, 0.8, 0.4);
        var roomRight = new Reverb(Rate, 0.8, 0.4, spread: 23);
        var wetLeft = Ring(left, roomLeft.Process);
        var wetRight = Ring(right, roomRight.Process);
        for (var i = 0; i < length; i++)
        {
            left[i] += 0.22 * wetLeft[i];
            right[i] += 0.22 * wetRight[i];
        }

        Finish(left, right);
        return new Clip(Rate, [left, right]);
    }

    /// <summary>Adds a mono note into the stereo ring at <paramref name="at"/> seconds, wrapping past the end to the start.</summary>
    private static void Place(double[] left, double[] right, double[] note, double at, double pan, double gain)
    {
        // Constant-power pan: pan -1 is hard left, +1 hard right.
        var angle = (pan + 1) * Math.PI / 4;
        var gl = gain * Dsp.Cos(angle);
        var gr = gain * Dsp.Sin(angle);
        var start = Dsp.Samples(at, Rate);
        for (var i = 0; i < note.Length; i++)
        {
            var j = (start + i) % left.Length;
            left[j] += note[i] * gl;
            right[j] += note[i] * gr;
        }
    }

    /// <summary>Runs a per-sample process over the ring twice and returns the second lap, so the loop point is seamless.</summary>
    private static double[] Ring(double[] input, Func<double, double> process)
    {
        for (var i = 0; i < input.Length; i++)
        {
            process(input[i]);
        }

        var output = new double[input.Length];
        for (var i = 0; i < input.Length; i++)
        {
            output[i] = process(input[i]);
        }

        return output;
    }

    /// <summary>A feedback echo as a process: returns only the delayed signal.</summary>
    private static Func<double, double> Echo(int delay, double feedback)
    {
        var line = new double[delay];
        var index = 0;
        return x =>
        {
            var echoed = line[index];
            line[index] = x + (echoed * feedback);
            index = (index + 1) % delay;
            return echoed;
        };
    }

    /// <summary>Removes DC over the ring, sets the level (peak -3 dB, RMS at most -19 dB) and soft-clips; no fades, as the clip loops.</summary>
    private static void Finish(double[] left, double[] right)
    {
        var highLeft = new OnePoleHigh(Rate);
        var highRight = new OnePoleHigh(Rate);
        var cleanLeft = Ring(left, x => highLeft.Process(x, 20));
        var cleanRight = Ring(right, x => highRight.Process(x, 20));
        var peak = Math.Max(cleanLeft.Max(Math.Abs), cleanRight.Max(Math.Abs));
        var rms = Math.Sqrt((cleanLeft.Sum(v => v * v) + cleanRight.Sum(v => v * v)) / (2.0 * left.Length));
        var gain = Math.Min(Dsp.DbToGain(-3) / peak, Dsp.DbToGain(-19) / rms);
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = Mix.SoftClip(cleanLeft[i] * gain);
            right[i] = Mix.SoftClip(cleanRight[i] * gain);
        }
    }

    private static double[] Note(double seconds) => new double[Dsp.Samples(seconds, Rate)];

    /// <summary>Warm pad: two slightly detuned band-limited saws through two one-pole low-passes, slow in and out.</summary>
    private static double[] Pad(int note, double hold)
    {
        var buffer = Note(hold + 1.2);
        var f = Dsp.Midi(note);
        var a = new Phase(Rate);
        var b = new Phase(Rate);
        var low1 = new OnePoleLow(Rate);
        var low2 = new OnePoleLow(Rate);
        var fa = f * 0.9965;
        var fb = f * 1.0035;
        var cutoff = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            var raw = Dsp.SawAt(a.Step(fa), fa / Rate) + Dsp.SawAt(b.Step(fb), fb / Rate);
            // The filter breathes over 5 s; moving it every 64 samples (3 ms) is smooth and saves the coefficient maths.
            if (i % 64 == 0)
            {
                cutoff = 700 + (300 * Dsp.Sin(Dsp.Tau * 0.2 * t));
            }

            buffer[i] = low2.Process(low1.Process(raw, cutoff), cutoff) * Dsp.Adsr(t, 0.5, 0.6, 0.75, 1.1, hold);
        }

        return buffer;
    }

    /// <summary>Round bass: sine with a touch of triangle for small speakers.</summary>
    private static double[] Bass(int note, double hold)
    {
        var buffer = Note(hold + 0.2);
        var f = Dsp.Midi(note);
        var phase = new Phase(Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            var p = phase.Step(f);
            buffer[i] = ((0.8 * Dsp.SineAt(p)) + (0.25 * Dsp.TriangleAt(p))) * Dsp.Adsr(t, 0.01, 0.25, 0.6, 0.15, hold);
        }

        return buffer;
    }

    /// <summary>Mallet melody voice: FM with a harmonic modulator (a soft electric-piano strike) that rings on.</summary>
    private static double[] Mallet(int note, double hold)
    {
        var buffer = Note(hold + 1.0);
        var f = Dsp.Midi(note);
        var carrier = new Phase(Rate);
        var modulator = new Phase(Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            var index = 0.3 + (1.4 * Dsp.Exp(-t / 0.12));
            var m = Dsp.SineAt(modulator.Step(f)) * index;
            var level = Dsp.Perc(t, 0.004, 0.5) * (t < hold ? 1 : Dsp.Exp(-(t - hold) / 0.15));
            buffer[i] = Dsp.Sin((Dsp.Tau * carrier.Step(f)) + m) * level;
        }

        return buffer;
    }

    /// <summary>Arpeggio pluck: a triangle with a quick decay.</summary>
    private static double[] Pluck(int note)
    {
        var buffer = Note(0.6);
        var f = Dsp.Midi(note);
        var phase = new Phase(Rate);
        var low = new OnePoleLow(Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            buffer[i] = low.Process(Dsp.TriangleAt(phase.Step(f)), 2500) * Dsp.Perc(t, 0.003, 0.14);
        }

        return buffer;
    }

    private static double[] Kick()
    {
        var buffer = Note(0.35);
        var phase = new Phase(Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            buffer[i] = Dsp.SineAt(phase.Step(Dsp.Glide(t, 95, 46, 0.09))) * Dsp.Perc(t, 0.002, 0.11);
        }

        return buffer;
    }

    private static double[] Rim(ulong seed)
    {
        var buffer = Note(0.12);
        var rng = new Rng(seed);
        var band = new Biquad(Rate).Set(BiquadKind.BandPass, 1800, 2);
        var phase = new Phase(Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            buffer[i] = ((band.Process(rng.Noise()) * 1.5) + (0.4 * Dsp.SineAt(phase.Step(330)))) * Dsp.Perc(t, 0.001, 0.03);
        }

        return buffer;
    }

    private static double[] Shaker(ulong seed)
    {
        var buffer = Note(0.09);
        var rng = new Rng(seed);
        var high = new Biquad(Rate).Set(BiquadKind.HighPass, 6000, 0.7);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            buffer[i] = high.Process(rng.Noise()) * Dsp.Perc(t, 0.006, 0.02);
        }

        return buffer;
    }
}
