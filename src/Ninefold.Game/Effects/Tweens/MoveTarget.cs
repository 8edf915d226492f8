using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// Eases its object towards a target's world position (a hair above it), closing 5 × frame time of the
/// remaining gap every frame: fast at first, gentle on arrival, and it keeps following a moving target.
/// </summary>
public sealed class MoveTarget : MyBehaviour
{
    /// <summary>Lift above the target, in world units.</summary>
    public static readonly Vector3 Lift = new(0f, 0.02f, 0f);

    public SceneObject? m_target;

    public void OnPlay(SceneObject? target) => m_target = target;

    protected override void Update()
    {
        if (!SceneObject.IsAlive(m_target))
        {
            return;
        }

        SceneObject.WorldPosition = Vector3.Lerp(SceneObject.WorldPosition, m_target!.WorldPosition + Lift, 5f * Host.Time.DeltaTime);
    }
}
