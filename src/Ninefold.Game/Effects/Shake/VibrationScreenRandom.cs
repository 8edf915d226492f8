using Ninefold.Engine.Assets;

namespace Ninefold.Game.Effects.Shake;

/// <summary>
/// A piece's shake while the board is shuffled: the caller's curves over the caller's duration, read
/// from a random phase (drawn from the host's seeded random at every start) so that neighbouring pieces
/// do not shake in step. The read point wraps once past the curve's end.
/// </summary>
public sealed class VibrationScreenRandom : VibrationShake
{
    /// <summary>Phase in [0, 1] added to the progress before the curves are read.</summary>
    public float RamdomProgress;

    public void OnPlay(Curve? curveX, Curve? curveY, float duration)
    {
        RamdomProgress = Host.Random.Range(0f, 1f);
        Begin(curveX, curveY, duration);
    }

    protected override float CurveTime(float t)
    {
        var u = t + RamdomProgress;
        return u > 1f ? u % 1f : u;
    }
}
