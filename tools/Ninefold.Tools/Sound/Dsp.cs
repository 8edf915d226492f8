namespace Ninefold.Tools.Sound;

/// <summary>
/// The small synthesis toolkit behind the game's sounds. Everything here is plain IEEE arithmetic
/// (+ - * / and square root), including sine and exponential, so the rendered bytes are the same on every
/// machine and runtime: the committed WAV files are compared with a fresh render by the content tests.
/// Times are in seconds, frequencies in Hz, levels as linear gains unless a name says dB.
/// </summary>
internal static class Dsp
{
    public const double Tau = 2 * Math.PI;

    // ---- math that does not depend on the platform's libm ----

    /// <summary>Sine by range reduction to [-pi/2, pi/2] and a Taylor series to x^15 (error below 1e-11).</summary>
    public static double Sin(double x)
    {
        var k = Math.Round(x / Tau);
        var r = x - (k * Tau);
        if (r > Math.PI / 2)
        {
            r = Math.PI - r;
        }
        else if (r < -Math.PI / 2)
        {
            r = -Math.PI - r;
        }

        var r2 = r * r;
        var term = r;
        var sum = r;
        for (var n = 1; n <= 7; n++)
        {
            term *= -r2 / ((2 * n) * ((2 * n) + 1));
            sum += term;
        }

        return sum;
    }

    public static double Cos(double x) => Sin(x + (Math.PI / 2));

    /// <summary>e^x by splitting off a power of two and a Taylor series on |r| &lt;= ln2/2.</summary>
    public static double Exp(double x)
    {
        x = Math.Clamp(x, -700, 700);
        const double ln2 = 0.69314718055994530942;
        var k = Math.Round(x / ln2);
        var r = x - (k * ln2);
        var term = 1.0;
        var sum = 1.0;
        for (var n = 1; n <= 13; n++)
        {
            term *= r / n;
            sum += term;
        }

        return Math.ScaleB(sum, (int)k);
    }

    public static double Exp2(double x) => Exp(x * 0.69314718055994530942);

    public static double Tanh(double x)
    {
        var e = Exp(-2 * Math.Abs(x));
        var t = (1 - e) / (1 + e);
        return x < 0 ? -t : t;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz); fractional notes bend.</summary>
    public static double Midi(double note) => 440 * Exp2((note - 69) / 12);

    public static double DbToGain(double db) => Exp2(db / 6.020599913279624);

    public static int Samples(double seconds, int rate) => (int)Math.Round(seconds * rate);

    // ---- envelopes ----

    /// <summary>Attack-decay-sustain-release level at time t for a note held for <paramref name="hold"/> seconds.</summary>
    public static double Adsr(double t, double attack, double decay, double sustain, double release, double hold)
    {
        if (t < 0)
        {
            return 0;
        }

        double Held(double u) =>
            u < attack ? u / attack
            : u < attack + decay ? 1 - ((1 - sustain) * (u - attack) / decay)
            : sustain;

        if (t < hold)
        {
            return Held(t);
        }

        var level = Held(hold);
        var after = t - hold;
        return after >= release ? 0 : level * (1 - (after / release)) * (1 - (after / release));
    }

    /// <summary>A percussive envelope: linear rise over <paramref name="attack"/>, then exponential fall with time constant <paramref name="tau"/>.</summary>
    public static double Perc(double t, double attack, double tau) =>
        t < 0 ? 0 : t < attack ? t / attack : Exp(-(t - attack) / tau);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> Hz over <paramref name="time"/> seconds, then holds.</summary>
    public static double Glide(double t, double from, double to, double time) =>
        t >= time ? to : from * Exp2(Log2Ratio(from, to) * t / time);

    private static double Log2Ratio(double from, double to)
    {
        // log2(to/from) by bisection-free series: the ratio is split into a power of two and a mantissa in [1, 2).
        var ratio = to / from;
        var e = Math.ILogB(ratio);
        var m = Math.ScaleB(ratio, -e);
        // ln(m) = 2 atanh((m-1)/(m+1)), a quickly converging series for m in [1, 2).
        var z = (m - 1) / (m + 1);
        var z2 = z * z;
        var term = z;
        var sum = 0.0;
        for (var n = 1; n < 40; n += 2)
        {
            sum += term / n;
            term *= z2;
        }

        return e + (2 * sum / 0.69314718055994530942);
    }

    // ---- oscillators: phase in cycles, kept in [0, 1) by the caller's accumulator ----

    public static double SineAt(double phase) => Sin(Tau * phase);

    public static double TriangleAt(double phase) => 1 - (4 * Math.Abs(phase - 0.5));

    /// <summary>A square softened by a tanh of a sine: <paramref name="drive"/> 1 is nearly a sine, 8 is close to square, with no aliasing edges.</summary>
    public static double SoftSquareAt(double phase, double drive) => Tanh(drive * SineAt(phase)) / Tanh(drive);

    /// <summary>Band-limited sawtooth (PolyBLEP) at <paramref name="phase"/> with phase step <paramref name="dt"/> per sample.</summary>
    public static double SawAt(double phase, double dt) => (2 * phase) - 1 - PolyBlep(phase, dt);

    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }

    public static double Wrap(double phase) => phase - Math.Floor(phase);
}

/// <summary>A phase accumulator; <see cref="Step"/> advances by one sample at the given frequency and returns the phase before the step.</summary>
internal struct Phase(int rate)
{
    private double value;

    public readonly double Value => value;

    public double Step(double frequency)
    {
        var now = value;
        value = Dsp.Wrap(value + (frequency / rate));
        return now;
    }
}

/// <summary>SplitMix64: a tiny seeded generator so every noise burst renders the same on every run.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong state = seed;

    public ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>White noise sample, uniform in [-1, 1).</summary>
    public double Noise() => (2 * Unit()) - 1;

    public double Range(double low, double high) => low + ((high - low) * Unit());
}

/// <summary>One-pole low-pass (6 dB/octave); the cutoff may change every sample.</summary>
internal struct OnePoleLow(int rate)
{
    private double y;
    private double lastCutoff = -1;
    private double a;

    public double Process(double x, double cutoff)
    {
        // Most callers hold the cutoff still; only recompute the coefficient when it moves.
        if (cutoff != lastCutoff)
        {
            lastCutoff = cutoff;
            a = 1 - Dsp.Exp(-Dsp.Tau * cutoff / rate);
        }

        y += a * (x - y);
        return y;
    }
}

/// <summary>One-pole high-pass: the input minus its one-pole low-pass.</summary>
internal struct OnePoleHigh(int rate)
{
    private OnePoleLow low = new(rate);

    public double Process(double x, double cutoff) => x - low.Process(x, cutoff);
}

internal enum BiquadKind
{
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>
/// Resonant biquad (the usual cookbook forms, transposed direct form II). <see cref="Set"/> recomputes the
/// coefficients, so sweeps call it per sample; band-pass has 0 dB gain at the centre.
/// </summary>
internal sealed class Biquad(int rate)
{
    private double b0, b1, b2, a1, a2, z1, z2;

    public Biquad Set(BiquadKind kind, double frequency, double q)
    {
        frequency = Math.Clamp(frequency, 10, rate * 0.45);
        var w = Dsp.Tau * frequency / rate;
        var cos = Dsp.Cos(w);
        var alpha = Dsp.Sin(w) / (2 * q);
        var a0 = 1 + alpha;
        switch (kind)
        {
            case BiquadKind.LowPass:
                b0 = b2 = (1 - cos) / 2 / a0;
                b1 = (1 - cos) / a0;
                break;
            case BiquadKind.HighPass:
                b0 = b2 = (1 + cos) / 2 / a0;
                b1 = -(1 + cos) / a0;
                break;
            default:
                b0 = alpha / a0;
                b1 = 0;
                b2 = -alpha / a0;
                break;
        }

        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
        return this;
    }

    public double Process(double x)
    {
        var y = (b0 * x) + z1;
        z1 = (b1 * x) - (a1 * y) + z2;
        z2 = (b2 * x) - (a2 * y);
        return y;
    }
}

/// <summary>
/// A small room: four damped feedback combs in parallel and two all-passes in series (the classic
/// Schroeder layout). Delay lengths are in samples at 44.1 kHz and scaled to the rate; the constructor's spread
/// lengthens them a little so the two channels of the music decorrelate.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1557, 1617, 1491, 1422];
    private static readonly int[] AllPassLengths = [556, 441];
    private readonly double[][] combs;
    private readonly double[] combStore;
    private readonly int[] combIndex;
    private readonly double[][] allPasses;
    private readonly int[] allPassIndex;
    private readonly double feedback;
    private readonly double damp;

    public Reverb(int rate, double roomSize, double damping, int spread = 0)
    {
        var scale = rate / 44100.0;
        combs = [.. CombLengths.Select(n => new double[(int)((n + spread) * scale)])];
        combStore = new double[combs.Length];
        combIndex = new int[combs.Length];
        allPasses = [.. AllPassLengths.Select(n => new double[(int)((n + spread) * scale)])];
        allPassIndex = new int[allPasses.Length];
        feedback = roomSize;
        damp = damping;
    }

    /// <summary>The wet signal for one input sample.</summary>
    public double Process(double x)
    {
        var input = x * 0.25;
        var sum = 0.0;
        for (var i = 0; i < combs.Length; i++)
        {
            var line = combs[i];
            var output = line[combIndex[i]];
            combStore[i] = (output * (1 - damp)) + (combStore[i] * damp);
            line[combIndex[i]] = input + (combStore[i] * feedback);
            combIndex[i] = (combIndex[i] + 1) % line.Length;
            sum += output;
        }

        for (var i = 0; i < allPasses.Length; i++)
        {
            var line = allPasses[i];
            var buffered = line[allPassIndex[i]];
            var output = buffered - sum;
            line[allPassIndex[i]] = sum + (buffered * 0.5);
            allPassIndex[i] = (allPassIndex[i] + 1) % line.Length;
            sum = output;
        }

        return sum;
    }
}

/// <summary>Mixing helpers on sample buffers (double, nominal range -1..1).</summary>
internal static class Mix
{
    /// <summary>Adds <paramref name="source"/> × gain into <paramref name="target"/> starting at sample <paramref name="at"/> (clipped to the target).</summary>
    public static void Add(double[] target, double[] source, int at, double gain = 1)
    {
        for (var i = 0; i < source.Length; i++)
        {
            var j = at + i;
            if (j >= 0 && j < target.Length)
            {
                target[j] += source[i] * gain;
            }
        }
    }

    /// <summary>Adds a reverb of the buffer into itself: dry + wet × <paramref name="wet"/>.</summary>
    public static void AddReverb(double[] buffer, int rate, double wet, double roomSize = 0.78, double damping = 0.35)
    {
        var room = new Reverb(rate, roomSize, damping);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] += wet * room.Process(buffer[i]);
        }
    }

    /// <summary>A feedback echo: <paramref name="delay"/> seconds apart, each repeat × <paramref name="feedback"/>.</summary>
    public static void AddEcho(double[] buffer, int rate, double delay, double feedback, double wet)
    {
        var n = Dsp.Samples(delay, rate);
        var line = new double[n];
        for (var i = 0; i < buffer.Length; i++)
        {
            var echoed = line[i % n];
            line[i % n] = buffer[i] + (echoed * feedback);
            buffer[i] += echoed * wet;
        }
    }

    /// <summary>
    /// Finishes a sound: removes DC and rumble (20 Hz high-pass), scales so the peak sits at
    /// <paramref name="peakDb"/> and the RMS at most at <paramref name="rmsDb"/>, rounds the last 5 ms off so the
    /// clip never ends on a step, then soft-clips so nothing can reach full scale.
    /// </summary>
    public static double[] Master(double[] buffer, int rate, double peakDb, double rmsDb)
    {
        var high = new OnePoleHigh(rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = high.Process(buffer[i], 20);
        }

        var peak = buffer.Max(Math.Abs);
        var rms = Math.Sqrt(buffer.Sum(v => v * v) / buffer.Length);
        var gain = Math.Min(Dsp.DbToGain(peakDb) / peak, Dsp.DbToGain(rmsDb) / rms);
        var fade = Math.Min(Dsp.Samples(0.005, rate), buffer.Length / 4);
        for (var i = 0; i < buffer.Length; i++)
        {
            var v = buffer[i] * gain;
            var left = buffer.Length - 1 - i;
            if (left < fade)
            {
                v *= (double)left / fade;
            }

            buffer[i] = SoftClip(v);
        }

        return buffer;
    }

    /// <summary>Transparent below 0.8, then bends smoothly towards (never reaching) 0.98.</summary>
    public static double SoftClip(double v)
    {
        const double knee = 0.8;
        const double ceiling = 0.98;
        var a = Math.Abs(v);
        if (a <= knee)
        {
            return v;
        }

        var bent = knee + ((ceiling - knee) * Dsp.Tanh((a - knee) / (ceiling - knee)));
        return v < 0 ? -bent : bent;
    }
}
