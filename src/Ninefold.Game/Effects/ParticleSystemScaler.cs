using Ninefold.Engine.Effects;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects;

/// <summary>
/// Scales every particle emitter of its object and descendants by <see cref="ScaleX"/>: the particles'
/// drawn size, and with it how far they fly (speed, spawn radius, gravity), so the effect keeps its shape.
/// Runs on the first frame, when the emitters of the whole template exist (a template makes a parent's
/// components before its children's).
/// </summary>
public sealed class ParticleSystemScaler : MyBehaviour
{
    public float ScaleX = 1f;

    protected override void OnStart()
    {
        var emitters = new List<ParticleEmitter>();
        EffectPool.CollectIn(SceneObject, emitters);
        foreach (var e in emitters)
        {
            e.SizeScale *= ScaleX;
            e.SpeedMin *= ScaleX;
            e.SpeedMax *= ScaleX;
            e.Radius *= ScaleX;
            e.Gravity *= ScaleX;
        }
    }
}
