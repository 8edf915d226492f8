using Ninefold.Engine.Scene;

namespace Ninefold.Game.Core;

/// <summary>
/// One entry of the scheduler's tables. What the two numbers mean depends on the table:
/// periodic calls keep the period (s) in <see cref="m_cycle"/> and the seconds left in <see cref="m_index"/>;
/// every-frame calls keep the calls still to make (−1: no end) in <see cref="m_cycle"/>;
/// real-time one-shots keep the real seconds left in <see cref="m_cycle"/>.
/// </summary>
public sealed class LoopFunction
{
    public float m_cycle;
    public float m_index;
    public DelayFunction.VoidDelegate fun;
    public SceneObject? m_obj;

    public LoopFunction(DelayFunction.VoidDelegate fun, SceneObject? obj, float cycle, float index)
    {
        this.fun = fun;
        m_obj = obj;
        m_cycle = cycle;
        m_index = index;
    }
}
