using Ninefold.Engine.Effects;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects;

/// <summary>
/// Sets the playback speed of every particle emitter of its object and descendants to <see cref="speed"/>
/// (0.3: a slow, lingering version of an effect). On the first frame, when the whole template's emitters exist.
/// </summary>
public sealed class ParticleSystemSpeed : MyBehaviour
{
    public float speed = 0.3f;

    protected override void OnStart()
    {
        var emitters = new List<ParticleEmitter>();
        EffectPool.CollectIn(SceneObject, emitters);
        foreach (var e in emitters)
        {
            e.PlaybackSpeed = speed;
        }
    }
}
