using Ninefold.Game.Board;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// Slides its object <c>m_distance</c> local units along <c>m_ward</c> at <c>m_speed</c> units per game
/// second when it starts (and again on <see cref="ReSet"/>), covering the distance exactly like
/// <see cref="AddMove"/>, then stays on the object, idle.
/// </summary>
public sealed class MoveWard : MyBehaviour
{
    public WardType m_ward = WardType.Up;
    public float m_distance;
    public float m_speed = 100f;
    public float m_remaining;
    public bool isRun;

    /// <summary>Starts the slide again from wherever the object is now.</summary>
    public void ReSet()
    {
        m_remaining = m_distance;
        isRun = m_remaining > 0f;
    }

    protected override void OnStart() => ReSet();

    protected override void Update()
    {
        if (!isRun)
        {
            return;
        }

        isRun = AddMove.Step(SceneObject, m_ward, ref m_remaining, Math.Abs(m_speed) * Host.Time.DeltaTime);
    }
}
