namespace Ninefold.Engine.Randomness;

/// <summary>
/// PCG32 (XSH RR): small, fast, and the same sequence on every runtime and platform, unlike
/// System.Random whose algorithm may change between .NET versions. Replays depend on that.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;
    private ulong state;

    public SeededRandom(ulong seed)
    {
        Seed = seed;
        state = 0;
        NextUInt();
        state += seed;
        NextUInt();
    }

    public ulong Seed { get; }

    public uint NextUInt()
    {
        var old = state;
        state = unchecked(old * Multiplier + Increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        // 24 random bits over 2^24 - 1 steps: both ends can come up.
        var unit = (NextUInt() >> 8) / (float)((1 << 24) - 1);
        return minInclusive + (maxInclusive - minInclusive) * unit;
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (uint)(maxExclusive - minInclusive);
        // Rejection sampling keeps the draw unbiased for spans that do not divide 2^32.
        var limit = uint.MaxValue - (uint.MaxValue % span);
        uint value;
        do
        {
            value = NextUInt();
        }
        while (value >= limit);
        return (int)(minInclusive + (value % span));
    }

    public double NextDouble() => (((ulong)NextUInt() << 21) ^ NextUInt()) / (double)(1UL << 53);
}
