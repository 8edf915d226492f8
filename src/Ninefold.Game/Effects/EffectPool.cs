using Ninefold.Engine.Effects;
using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects;

/// <summary>
/// Put on every effect instance by <see cref="EffectManager"/>: plays the instance at a place and, after
/// <see cref="DefTime"/> real seconds, hands it back to its name's idle list and hides it. Real seconds,
/// so a paused game (time scale 0) still gets its effects back.
/// </summary>
public sealed class EffectPool : MyBehaviour
{
    /// <summary>Real seconds an instance stays out before it returns to its list.</summary>
    public const float DefaultTime = 4f;

    /// <summary>Real seconds from a play to the return; settable per instance.</summary>
    public float DefTime = DefaultTime;

    private readonly List<ParticleEmitter> emitters = [];
    private List<EffectPool>? owner;
    private DelayFunction.VoidDelegate? returnCall;
    private bool collected;

    /// <summary>True from a play until the instance has returned to its list.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Every particle emitter of the instance, its hidden parts included.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters
    {
        get
        {
            Collect();
            return emitters;
        }
    }

    public void SetDefTime(float time) => DefTime = time;

    /// <summary>
    /// Moves the instance onto <paramref name="at"/>'s world position (null: stays where it is), shows it,
    /// restarts every emitter from nothing, and returns it to <paramref name="list"/> <see cref="DefTime"/> real seconds later.
    /// </summary>
    public void Play(List<EffectPool> list, SceneObject? at)
    {
        ArgumentNullException.ThrowIfNull(list);
        owner = list;
        if (at is not null)
        {
            SceneObject.WorldPosition = at.WorldPosition;
        }

        SceneObject.SetActive(true);
        Collect();
        foreach (var emitter in emitters)
        {
            emitter.Clear();
            emitter.Play();
        }

        IsPlaying = true;
        returnCall ??= Return;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(returnCall, SceneObject, DefTime);
    }

    private void Return()
    {
        IsPlaying = false;
        foreach (var emitter in emitters)
        {
            emitter.Stop();
            emitter.Clear();
        }

        SceneObject.SetActive(false);
        owner?.Add(this);
    }

    private void Collect()
    {
        if (collected)
        {
            return;
        }

        collected = true;
        CollectIn(SceneObject, emitters);
    }

    /// <summary>Every <typeparamref name="T"/> on <paramref name="obj"/> and its descendants, active or not, in tree order.</summary>
    internal static void CollectIn<T>(SceneObject obj, List<T> into)
        where T : class
    {
        foreach (var component in obj.Components)
        {
            if (component is T t && !component.IsDestroyed)
            {
                into.Add(t);
            }
        }

        foreach (var child in obj.Children)
        {
            CollectIn(child, into);
        }
    }
}
