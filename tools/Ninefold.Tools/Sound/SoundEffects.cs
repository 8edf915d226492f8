using static Ninefold.Tools.Sound.Voices;

namespace Ninefold.Tools.Sound;

/// <summary>
/// The recipes of the sound effects, one method per clip, all mono at 44.1 kHz. Each ends with
/// <see cref="Mix.Master"/>: the peak target keeps headroom for the many overlapping copies the board plays in
/// one frame, and the RMS target keeps the clips level with each other (the sound table's volumes then trim).
/// Seeds are fixed per clip so every render gives the same bytes.
/// </summary>
internal static class SoundEffects
{
    private static double[] Done(double[] bus, double peakDb, double rmsDb) => Mix.Master(bus, Rate, peakDb, rmsDb);

    /// <summary>A cube cleared: a soft, round pop with a small bright chime on top; short, because twenty can play at once.</summary>
    public static double[] CubeClear()
    {
        var bus = Bus(0.3);
        Mix.Add(bus, Tone(0.08, t => Dsp.Glide(t, 720, 260, 0.04), t => Dsp.Perc(t, 0.001, 0.028)), 0);
        Mix.Add(bus, Bell(Dsp.Midi(91), 0.28, ratio: 2, index: 1.1, decay: 0.07), At(0.004), 0.32);
        Mix.Add(bus, FilteredNoise(0.02, 11, BiquadKind.HighPass, _ => 3000, 0.7, t => Dsp.Perc(t, 0.0005, 0.004)), 0, 0.25);
        return Done(bus, -3, -16);
    }

    /// <summary>Refused action: two soft, rounded notes stepping down (E4, C4), "uh-uh" rather than a buzzer.</summary>
    public static double[] Error()
    {
        var bus = Bus(0.45);
        foreach (var (at, note, hold) in new[] { (0.0, 64.0, 0.11), (0.15, 60.0, 0.17) })
        {
            var tone = Tone(hold + 0.1, t => Dsp.Midi(note - (0.4 * Math.Min(t / 0.2, 1))), t => Dsp.Adsr(t, 0.012, 0.05, 0.7, 0.08, hold), Wave.SoftSquare, drive: 2.2);
            Mix.Add(bus, Filter(tone, BiquadKind.LowPass, 1600), At(at));
        }

        return Done(bus, -3, -15);
    }

    /// <summary>Ice broken: a sharp glassy snap, a spray of tiny cracks and a few inharmonic tinkles.</summary>
    public static double[] Ice()
    {
        var bus = Bus(0.5);
        Mix.Add(bus, FilteredNoise(0.08, 21, BiquadKind.HighPass, _ => 2500, 0.8, t => Dsp.Perc(t, 0.0005, 0.012)), 0, 0.7);
        Mix.Add(bus, FilteredNoise(0.1, 22, BiquadKind.BandPass, _ => 900, 1.5, t => Dsp.Perc(t, 0.001, 0.025)), 0, 0.5);
        Mix.Add(bus, Crackle(0.5, 23, 18, 0.09, 4500, grain: 0.004), 0, 0.9);
        Mix.Add(bus, Bell(2637, 0.45, ratio: 2.76, index: 1.4, decay: 0.12), At(0.005), 0.22);
        Mix.Add(bus, Bell(3520, 0.4, ratio: 2.76, index: 1.2, decay: 0.1), At(0.035), 0.17);
        Mix.Add(bus, Bell(4186, 0.35, ratio: 2.76, index: 1, decay: 0.08), At(0.065), 0.13);
        return Done(bus, -1.5, -17);
    }

    /// <summary>Bubble removed: the upward "bloop" of a bursting bubble, a smaller one after it, and a tiny click.</summary>
    public static double[] Bubble()
    {
        var bus = Bus(0.25);
        Mix.Add(bus, Tone(0.15, t => Dsp.Glide(t, 480, 1500, 0.05), t => Dsp.Perc(t, 0.002, 0.032)), 0);
        Mix.Add(bus, Tone(0.12, t => Dsp.Glide(t, 800, 2200, 0.04), t => Dsp.Perc(t, 0.002, 0.022)), At(0.06), 0.5);
        Mix.Add(bus, FilteredNoise(0.012, 31, BiquadKind.BandPass, _ => 2600, 1, t => Dsp.Perc(t, 0.0003, 0.002)), 0, 0.5);
        return Done(bus, -3, -16);
    }

    /// <summary>Wooden box broken: a hollow knock (two resonant wood modes and a low body), a snap and a few splinters.</summary>
    public static double[] Box()
    {
        var bus = Bus(0.45);
        Mix.Add(bus, FilteredNoise(0.15, 41, BiquadKind.BandPass, _ => 700, 6, t => Dsp.Perc(t, 0.0005, 0.025)), 0, 1.6);
        Mix.Add(bus, FilteredNoise(0.12, 42, BiquadKind.BandPass, _ => 1250, 8, t => Dsp.Perc(t, 0.0005, 0.018)), 0, 0.9);
        Mix.Add(bus, Tone(0.2, t => Dsp.Glide(t, 190, 150, 0.05), t => Dsp.Perc(t, 0.001, 0.04)), 0, 0.6);
        Mix.Add(bus, FilteredNoise(0.05, 43, BiquadKind.HighPass, _ => 1500, 0.7, t => Dsp.Perc(t, 0.0003, 0.007)), 0, 0.5);
        Mix.Add(bus, Crackle(0.4, 44, 14, 0.2, 2200, grain: 0.008), At(0.02), 0.6);
        return Done(bus, -1.5, -16);
    }

    /// <summary>Ball cleared: a rubber ball bouncing away, each bounce quicker, quieter and a little higher, with a light chime.</summary>
    public static double[] Ball()
    {
        var bus = Bus(0.62);
        var bounces = new[] { (0.0, 1.0), (0.19, 0.6), (0.32, 0.38), (0.41, 0.22), (0.47, 0.12) };
        for (var k = 0; k < bounces.Length; k++)
        {
            var (at, level) = bounces[k];
            var lift = 1 + (0.06 * k);
            Mix.Add(bus, Tone(0.14, t => Dsp.Glide(t, 330 * lift, 190 * lift, 0.06), t => Dsp.Perc(t, 0.001, 0.045)), At(at), level);
            Mix.Add(bus, FilteredNoise(0.02, 51 + (ulong)k, BiquadKind.LowPass, _ => 1200, 0.7, t => Dsp.Perc(t, 0.0005, 0.005)), At(at), 0.35 * level);
        }

        Mix.Add(bus, Bell(Dsp.Midi(84), 0.3, ratio: 2, index: 1, decay: 0.1), 0, 0.18);
        return Done(bus, -3, -16);
    }

    /// <summary>The rocket layer shared by the rocket and the rocket-bomb combination: ignition pop, swept whoosh, hiss and whistle.</summary>
    private static double[] Whoosh(ulong seed, double length, double top)
    {
        var bus = Bus(length);
        double Centre(double t) => t < 0.25 ? Dsp.Glide(t, 500, top, 0.25) : Dsp.Glide(t - 0.25, top, top * 0.4, length - 0.25);
        double Swell(double t) => t < 0.05 ? t / 0.05 : Dsp.Exp(-(t - 0.05) / (length * 0.3));
        Mix.Add(bus, FilteredNoise(length, seed, BiquadKind.BandPass, Centre, 2.5, Swell), 0, 1.4);
        Mix.Add(bus, FilteredNoise(length, seed + 1, BiquadKind.HighPass, _ => 4000, 0.7, t => Dsp.Perc(t, 0.01, 0.1)), 0, 0.25);
        Mix.Add(bus, Tone(length, t => Dsp.Glide(t, 900, 2400, 0.3), t => Dsp.Perc(t, 0.02, 0.12)), 0, 0.1);
        Mix.Add(bus, Tone(0.12, t => Dsp.Glide(t, 220, 80, 0.05), t => Dsp.Perc(t, 0.001, 0.03)), 0, 0.5);
        return bus;
    }

    /// <summary>A rocket fires: a quick swept whoosh.</summary>
    public static double[] Rocket() => Done(Whoosh(61, 0.75, 3500), -2, -15);

    /// <summary>The bomb layer: a deep falling thump, a low rumble, a short bright blast and crackle.</summary>
    private static double[] Blast(ulong seed, double length, double from, double to, double size)
    {
        var bus = Bus(length);
        Mix.Add(bus, Tone(length, t => Dsp.Glide(t, from, to, 0.35 * size), t => Dsp.Perc(t, 0.002, 0.22 * size)), 0);
        Mix.Add(bus, FilteredNoise(length, seed, BiquadKind.LowPass, _ => 250, 0.9, t => Dsp.Perc(t, 0.003, 0.18 * size)), 0, 1.4);
        Mix.Add(bus, FilteredNoise(0.6, seed + 1, BiquadKind.LowPass, t => Dsp.Glide(t, 4000, 400, 0.3), 0.8, t => Dsp.Perc(t, 0.001, 0.07)), 0, 0.7);
        Mix.Add(bus, Crackle(length, seed + 2, (int)(40 * size), 0.7 * size, 2500, grain: 0.005), At(0.03), 0.5);
        return bus;
    }

    /// <summary>A single bomb: deep thump with crackle and a little room.</summary>
    public static double[] Bomb()
    {
        var bus = Blast(71, 1.1, 130, 38, 1);
        Mix.AddReverb(bus, Rate, 0.2);
        return Done(bus, -1, -13);
    }

    /// <summary>
    /// The windmill layer: noise whose band-pass centre circles (the blades), plus a rising shimmer of
    /// three partials with vibrato and a spinning tremolo.
    /// </summary>
    private static double[] Swirl(ulong seed, double length, double centre, double depth, double spin, double fromNote, double toNote)
    {
        var bus = Bus(length);
        var hold = length * 0.55;
        double Env(double t) => Dsp.Adsr(t, 0.08, 0.2, 0.7, length - hold, hold);
        Mix.Add(bus, FilteredNoise(length, seed, BiquadKind.BandPass, t => centre + (depth * Dsp.Sin(Dsp.Tau * spin * t)), 4, Env), 0, 0.9);
        foreach (var (ratio, level) in new[] { (1.0, 0.3), (1.5, 0.2), (2.01, 0.12) })
        {
            Mix.Add(bus, Tone(length,
                t => Dsp.Glide(t, Dsp.Midi(fromNote), Dsp.Midi(toNote), length * 0.9) * ratio * (1 + (0.01 * Dsp.Sin(Dsp.Tau * 7 * t))),
                t => Env(t) * (0.6 + (0.4 * Dsp.Sin(Dsp.Tau * spin * 2 * t)))), 0, level);
        }

        return bus;
    }

    /// <summary>Windmill on a cell: a short swirling shimmer.</summary>
    public static double[] WindmillSingle()
    {
        var bus = Swirl(81, 0.9, 1800, 1200, 6, 84, 91);
        Mix.AddReverb(bus, Rate, 0.25);
        return Done(bus, -2, -16);
    }

    /// <summary>Windmill of a combination on a cell: a fuller two-layer swirl with a rising bell arpeggio.</summary>
    public static double[] WindmillCombined()
    {
        var bus = Bus(1.3);
        Mix.Add(bus, Swirl(91, 1.3, 1200, 900, 4, 72, 84), 0, 0.8);
        Mix.Add(bus, Swirl(92, 1.2, 2600, 1500, 7, 88, 96), 0, 0.5);
        var notes = new[] { 84, 88, 91, 96 };
        for (var k = 0; k < notes.Length; k++)
        {
            Mix.Add(bus, Bell(Dsp.Midi(notes[k]), 0.6, ratio: 2, index: 1.5, decay: 0.18), At(0.1 * k), 0.22);
        }

        Mix.AddReverb(bus, Rate, 0.3);
        return Done(bus, -2, -15);
    }

    /// <summary>Two windmills combine: a big rising swirl, a pentatonic bell glissando and a ringing chord.</summary>
    public static double[] DoubleWindmill()
    {
        var bus = Bus(2.0);
        Mix.Add(bus, FilteredNoise(1.8, 101, BiquadKind.BandPass,
            t => Dsp.Glide(t, 600, 5000, 1.2) * (1 + (0.35 * Dsp.Sin(Dsp.Tau * 5 * t))), 3,
            t => Dsp.Adsr(t, 0.15, 0.4, 0.6, 0.8, 1.0)), 0, 0.9);
        Mix.Add(bus, Tone(0.5, t => Dsp.Glide(t, 90, 45, 0.3), t => Dsp.Perc(t, 0.003, 0.15)), 0, 0.6);
        var pentatonic = new[] { 72, 74, 76, 79, 81, 84, 86, 88, 91, 93, 96, 98 };
        for (var k = 0; k < pentatonic.Length; k++)
        {
            Mix.Add(bus, Bell(Dsp.Midi(pentatonic[k]), 0.5, ratio: 2, index: 1.4, decay: 0.15), At(0.06 * k), 0.16);
        }

        foreach (var note in new[] { 84, 88, 91, 95 })
        {
            Mix.Add(bus, Bell(Dsp.Midi(note), 1.2, ratio: 3.5, index: 1.6, decay: 0.45), At(0.8), 0.2);
        }

        Mix.AddReverb(bus, Rate, 0.35);
        return Done(bus, -1, -13);
    }

    /// <summary>Rocket and bomb combine: two crossing whooshes and a large blast just after them.</summary>
    public static double[] RocketBomb()
    {
        var bus = Bus(1.8);
        Mix.Add(bus, Whoosh(111, 0.8, 3800), 0, 0.8);
        Mix.Add(bus, Whoosh(113, 0.8, 2600), At(0.05), 0.8);
        Mix.Add(bus, Blast(115, 1.6, 120, 34, 1.3), At(0.12), 1.1);
        Mix.AddReverb(bus, Rate, 0.25);
        return Done(bus, -1, -12);
    }

    /// <summary>Two bombs combine: two deep thumps a beat apart, heavy crackle and a long rumble.</summary>
    public static double[] BombBomb()
    {
        var bus = Bus(2.0);
        Mix.Add(bus, Blast(121, 1.8, 115, 30, 1.5), 0);
        Mix.Add(bus, Blast(125, 1.8, 100, 28, 1.5), At(0.14), 0.8);
        Mix.Add(bus, FilteredNoise(2.0, 129, BiquadKind.LowPass, _ => 150, 0.8, t => Dsp.Perc(t, 0.01, 0.5)), 0, 1.2);
        Mix.AddReverb(bus, Rate, 0.3);
        return Done(bus, -1, -12);
    }

    /// <summary>A group merges into a special piece: an upward sweep that lands on a bright bell chord.</summary>
    public static double[] CombineProp()
    {
        var bus = Bus(0.8);
        Mix.Add(bus, Tone(0.3, t => Dsp.Glide(t, 400, 1600, 0.22), t => Dsp.Adsr(t, 0.05, 0.1, 0.6, 0.08, 0.2), Wave.Triangle), 0, 0.35);
        Mix.Add(bus, FilteredNoise(0.3, 131, BiquadKind.BandPass, t => Dsp.Glide(t, 800, 6000, 0.22), 2, t => Dsp.Adsr(t, 0.15, 0.05, 0.5, 0.08, 0.2)), 0, 0.5);
        foreach (var (note, level) in new[] { (84.0, 0.35), (91.0, 0.25), (100.0, 0.12) })
        {
            Mix.Add(bus, Bell(Dsp.Midi(note), 0.55, ratio: 2, index: 2, decay: 0.18), At(0.22), level);
        }

        Mix.AddReverb(bus, Rate, 0.2);
        return Done(bus, -2, -15);
    }

    /// <summary>Button press: a short soft tick over a tiny wooden "tock".</summary>
    public static double[] Click()
    {
        var bus = Bus(0.09);
        Mix.Add(bus, Tone(0.05, _ => 1800, t => Dsp.Perc(t, 0.0005, 0.007)), 0, 0.5);
        Mix.Add(bus, Tone(0.08, t => Dsp.Glide(t, 900, 600, 0.02), t => Dsp.Perc(t, 0.001, 0.014)), 0, 0.8);
        Mix.Add(bus, FilteredNoise(0.01, 141, BiquadKind.HighPass, _ => 4000, 0.7, t => Dsp.Perc(t, 0.0002, 0.0015)), 0, 0.3);
        return Done(bus, -4, -18);
    }

    /// <summary>A mallet note for the jingles: FM marimba strike plus a triangle body.</summary>
    private static double[] Mallet(double note, double hold, double level = 1)
    {
        var length = hold + 0.6;
        var bus = Bus(length);
        Mix.Add(bus, Bell(Dsp.Midi(note), length, ratio: 4, index: 1.3, decay: 0.25), 0, 0.6 * level);
        Mix.Add(bus, Tone(length, _ => Dsp.Midi(note), t => Dsp.Adsr(t, 0.005, 0.15, 0.4, 0.5, hold), Wave.Triangle), 0, 0.35 * level);
        // Take the edge off the triangle's upper harmonics so the jingle rings rather than buzzes.
        return Filter(bus, BiquadKind.LowPass, 6000);
    }

    /// <summary>Level won: a bright rising arpeggio in C major that lands on a ringing chord, with sparkles.</summary>
    public static double[] Win()
    {
        var bus = Bus(2.6);
        var run = new[] { (0.0, 79), (0.12, 84), (0.24, 88), (0.36, 91), (0.54, 88), (0.66, 91) };
        foreach (var (at, note) in run)
        {
            Mix.Add(bus, Mallet(note, 0.1), At(at), 0.8);
        }

        foreach (var note in new[] { 84, 88, 91, 96 })
        {
            Mix.Add(bus, Mallet(note, 1.1, 0.6), At(0.84));
        }

        Mix.Add(bus, Tone(0.5, _ => Dsp.Midi(48), t => Dsp.Adsr(t, 0.005, 0.2, 0.5, 0.2, 0.2)), 0, 0.45);
        Mix.Add(bus, Tone(1.6, _ => Dsp.Midi(48), t => Dsp.Adsr(t, 0.005, 0.3, 0.5, 0.8, 0.7)), At(0.84), 0.5);
        var rng = new Rng(151);
        for (var k = 0; k < 10; k++)
        {
            var note = 96 + (2 * (int)(rng.Unit() * 6));
            Mix.Add(bus, Bell(Dsp.Midi(note), 0.4, ratio: 2, index: 1, decay: 0.08), At(0.9 + (0.09 * k)), 0.12 * (1 - (k * 0.07)));
        }

        Mix.AddReverb(bus, Rate, 0.3);
        return Done(bus, -2, -15);
    }

    /// <summary>Level lost: a soft falling line (G, E flat, D, C) on a muted tone with a gentle low chord under the last note.</summary>
    public static double[] Lose()
    {
        var bus = Bus(2.4);
        var line = new[] { (0.0, 67.0, 0.22), (0.3, 63.0, 0.22), (0.6, 62.0, 0.22), (0.9, 60.0, 0.8) };
        foreach (var (at, note, hold) in line)
        {
            var last = hold > 0.5;
            var tone = Tone(hold + 0.5,
                t => Dsp.Midi(note - (last ? 0.25 * Math.Clamp((t - 0.4) / 0.6, 0, 1) : 0)) * (1 + (last ? 0.004 * Dsp.Sin(Dsp.Tau * 5 * t) : 0)),
                t => Dsp.Adsr(t, 0.02, 0.1, 0.7, 0.4, hold), Wave.SoftSquare, drive: 1.6);
            Mix.Add(bus, Filter(tone, BiquadKind.LowPass, 1200), At(at), 0.7);
            Mix.Add(bus, Tone(hold + 0.5, _ => Dsp.Midi(note), t => Dsp.Adsr(t, 0.02, 0.1, 0.6, 0.4, hold), Wave.Triangle), At(at), 0.3);
        }

        foreach (var note in new[] { 48.0, 55.0, 63.0 })
        {
            Mix.Add(bus, Tone(1.4, _ => Dsp.Midi(note), t => Dsp.Adsr(t, 0.1, 0.3, 0.6, 0.6, 0.8), Wave.Triangle), At(0.9), 0.18);
        }

        Mix.AddReverb(bus, Rate, 0.3);
        return Done(bus, -3, -17);
    }

    /// <summary>A star lights on the result screen: a bell ding with its octave and a few sparkles; the three stars climb E6, G6, C7.</summary>
    public static double[] Star(int which)
    {
        var note = which switch { 1 => 88, 2 => 91, _ => 96 };
        var bus = Bus(1.0);
        Mix.Add(bus, Bell(Dsp.Midi(note), 1.0, ratio: 2, index: 2, decay: 0.3), 0, 0.6);
        Mix.Add(bus, Bell(Dsp.Midi(note + 12), 0.8, ratio: 2, index: 1, decay: 0.18), At(0.01), 0.2);
        var rng = new Rng(160 + (ulong)which);
        for (var k = 0; k < 5; k++)
        {
            Mix.Add(bus, Bell(Dsp.Midi(note + 12 + (int)(rng.Unit() * 12)), 0.25, ratio: 3, index: 0.8, decay: 0.05), At(0.05 + (0.05 * k)), 0.07);
        }

        Mix.AddReverb(bus, Rate, 0.25);
        return Done(bus, -2, -16);
    }

    /// <summary>A collected piece reaches its goal counter: a quick two-note "pling" upwards (G5, D6).</summary>
    public static double[] Collect()
    {
        var bus = Bus(0.35);
        Mix.Add(bus, Bell(Dsp.Midi(79), 0.3, ratio: 2, index: 1.2, decay: 0.08), 0, 0.5);
        Mix.Add(bus, Bell(Dsp.Midi(86), 0.29, ratio: 2, index: 1.2, decay: 0.1), At(0.06), 0.6);
        return Done(bus, -4, -18);
    }

    /// <summary>The hammer booster lands: a short swing, then a knock with a low thump and a metallic ring.</summary>
    public static double[] Hammer()
    {
        var bus = Bus(0.65);
        Mix.Add(bus, FilteredNoise(0.13, 171, BiquadKind.BandPass, t => Dsp.Glide(t, 2500, 900, 0.12), 1.5, t => t / 0.13 * (t / 0.13)), 0, 0.35);
        var hit = At(0.12);
        Mix.Add(bus, Tone(0.3, t => Dsp.Glide(t, 160, 60, 0.08), t => Dsp.Perc(t, 0.001, 0.06)), hit);
        Mix.Add(bus, FilteredNoise(0.1, 172, BiquadKind.BandPass, _ => 900, 5, t => Dsp.Perc(t, 0.0005, 0.02)), hit, 1.2);
        Mix.Add(bus, Bell(620, 0.5, ratio: 1.41, index: 3, decay: 0.15), hit, 0.3);
        return Done(bus, -2, -15);
    }

    /// <summary>The colour-change booster: a quick sparkling run upwards over a high shimmer.</summary>
    public static double[] ColourChange()
    {
        var bus = Bus(0.9);
        var run = new[] { 84, 86, 88, 91, 93, 96 };
        for (var k = 0; k < run.Length; k++)
        {
            Mix.Add(bus, Bell(Dsp.Midi(run[k]), 0.45, ratio: 3, index: 1.3, decay: 0.12), At(0.05 * k), 0.25);
        }

        Mix.Add(bus, FilteredNoise(0.7, 181, BiquadKind.HighPass, _ => 5000, 0.7, t => Dsp.Adsr(t, 0.15, 0.1, 0.5, 0.4, 0.25)), 0, 0.2);
        Mix.AddReverb(bus, Rate, 0.3);
        return Done(bus, -2, -16);
    }
}
