namespace Ninefold.Engine.Randomness;

/// <summary>
/// The one source of randomness the game may use. The host owns it and seeds it, so a run is
/// reproducible from its seed (tests, the replay tool and bug reports rely on this).
/// </summary>
public interface IRandomSource
{
    /// <summary>A uniform float in [min, max], both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A uniform integer in [min, max). Returns min when max ≤ min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform double in [0, 1).</summary>
    double NextDouble();
}
