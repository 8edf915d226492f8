using System.Numerics;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// Endless scroll to the left for tiling backgrounds: the local x runs from its start value down by
/// <c>m_LoopDistan</c> units at <c>m_Speed</c> units per game second and jumps back, so a strip whose
/// pattern repeats every <c>m_LoopDistan</c> units seems to scroll forever.
/// </summary>
public sealed class MoveLoop : MyBehaviour
{
    public float m_LoopDistan = 100f;
    public float m_Speed = 20f;

    /// <summary>Local x at start.</summary>
    public float m_baseX;

    /// <summary>Distance travelled since the last wrap.</summary>
    public float m_distance;

    protected override void OnStart()
    {
        m_baseX = SceneObject.LocalPosition.X;
        m_distance = 0f;
    }

    protected override void Update()
    {
        m_distance += m_Speed * Host.Time.DeltaTime;
        if (m_distance > m_LoopDistan)
        {
            m_distance -= m_LoopDistan;
        }

        SceneObject.LocalPosition = new Vector3(m_baseX - m_distance, SceneObject.LocalPosition.Y, 0f);
    }
}
