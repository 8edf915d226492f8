namespace Ninefold.Tools.Sound;

internal enum Wave
{
    Sine,
    Triangle,
    SoftSquare,
    Saw,
}

/// <summary>
/// The building blocks the sound recipes are made of. Each renders one layer into a new buffer at
/// <see cref="Rate"/>; frequency and amplitude are functions of the time since the layer's start.
/// </summary>
internal static class Voices
{
    public const int Rate = 44100;

    public static double[] Silence(double seconds) => new double[Dsp.Samples(seconds, Rate)];

    /// <summary>An oscillator with a time-varying frequency and amplitude.</summary>
    public static double[] Tone(double seconds, Func<double, double> frequency, Func<double, double> amplitude, Wave wave = Wave.Sine, double drive = 3)
    {
        var buffer = Silence(seconds);
        var phase = new Phase(Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            var f = frequency(t);
            var p = phase.Step(f);
            var v = wave switch
            {
                Wave.Triangle => Dsp.TriangleAt(p),
                Wave.SoftSquare => Dsp.SoftSquareAt(p, drive),
                Wave.Saw => Dsp.SawAt(p, f / Rate),
                _ => Dsp.SineAt(p),
            };
            buffer[i] = v * amplitude(t);
        }

        return buffer;
    }

    /// <summary>
    /// Two-operator FM bell: the modulator at <paramref name="ratio"/> × the carrier, with a modulation
    /// index that starts at <paramref name="index"/> and fades faster than the tone, so the strike is bright
    /// and the ring turns pure.
    /// </summary>
    public static double[] Bell(double frequency, double seconds, double ratio = 3.5, double index = 2.5, double decay = 0.35, double attack = 0.002)
    {
        var buffer = Silence(seconds);
        var carrier = new Phase(Rate);
        var modulator = new Phase(Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            var m = Dsp.SineAt(modulator.Step(frequency * ratio)) * index * Dsp.Exp(-t / (decay * 0.4));
            var c = carrier.Step(frequency);
            buffer[i] = Dsp.Sin((Dsp.Tau * c) + m) * Dsp.Perc(t, attack, decay);
        }

        return buffer;
    }

    /// <summary>Noise through a resonant filter whose centre follows <paramref name="centre"/>, shaped by <paramref name="amplitude"/>.</summary>
    public static double[] FilteredNoise(double seconds, ulong seed, BiquadKind kind, Func<double, double> centre, double q, Func<double, double> amplitude)
    {
        var buffer = Silence(seconds);
        var rng = new Rng(seed);
        var filter = new Biquad(Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            filter.Set(kind, centre(t), q);
            buffer[i] = filter.Process(rng.Noise()) * amplitude(t);
        }

        return buffer;
    }

    /// <summary>
    /// Crackle: <paramref name="count"/> tiny clicks at random times in [0, spread) seconds, each a short
    /// band-passed noise grain around <paramref name="centre"/> Hz, getting quieter towards the end.
    /// </summary>
    public static double[] Crackle(double seconds, ulong seed, int count, double spread, double centre, double grain = 0.006)
    {
        var buffer = Silence(seconds);
        var rng = new Rng(seed);
        for (var k = 0; k < count; k++)
        {
            var at = rng.Unit() * spread;
            var level = rng.Range(0.3, 1) * (1 - (0.7 * at / spread));
            var f = centre * rng.Range(0.7, 1.4);
            var click = FilteredNoise(grain * rng.Range(0.6, 1.6), rng.Next(), BiquadKind.BandPass, _ => f, 3, t => Dsp.Perc(t, 0.0003, grain / 3));
            Mix.Add(buffer, click, Dsp.Samples(at, Rate), level);
        }

        return buffer;
    }

    /// <summary>Runs a buffer through a fixed low-pass, high-pass or band-pass in place.</summary>
    public static double[] Filter(double[] buffer, BiquadKind kind, double frequency, double q = 0.707)
    {
        var filter = new Biquad(Rate).Set(kind, frequency, q);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = filter.Process(buffer[i]);
        }

        return buffer;
    }

    /// <summary>Starts a mix of the given length; layers are added with <see cref="Mix.Add"/>.</summary>
    public static double[] Bus(double seconds) => Silence(seconds);

    public static int At(double seconds) => Dsp.Samples(seconds, Rate);
}
