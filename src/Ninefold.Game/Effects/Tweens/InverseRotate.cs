using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// Cancels a parent's turn: every frame the local rotation becomes minus the target's local rotation, so
/// a child of a spinning wheel stays upright.
/// </summary>
public sealed class InverseRotate : MyBehaviour
{
    public SceneObject? m_target;

    protected override void Update()
    {
        if (SceneObject.IsAlive(m_target))
        {
            SceneObject.LocalRotationZ = -m_target!.LocalRotationZ;
        }
    }
}
