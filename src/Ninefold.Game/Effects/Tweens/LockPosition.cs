using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>Keeps its object level with a target: every frame the local y becomes the target's local y (x and z kept).</summary>
public sealed class LockPosition : MyBehaviour
{
    public SceneObject? m_target;

    protected override void Update()
    {
        if (!SceneObject.IsAlive(m_target))
        {
            return;
        }

        var p = SceneObject.LocalPosition;
        SceneObject.LocalPosition = new Vector3(p.X, m_target!.LocalPosition.Y, p.Z);
    }
}
