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

    // Each emitter's own burst, duration and lifetimes, so reduced motion can be switched off again.
    private readonly List<(int Burst, float Duration, float LifeMin, float LifeMax, bool Flash)> designed = [];
    private Queue<EffectPool>? owner;
    private DelayFunction.VoidDelegate? returnCall;
    private Func<SceneObject?, bool>? ownedByThis;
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
    public void Play(Queue<EffectPool> list, SceneObject? at)
    {
        ArgumentNullException.ThrowIfNull(list);
        owner = list;
        if (at is not null)
        {
            SceneObject.WorldPosition = at.WorldPosition;
        }

        SceneObject.SetActive(true);
        Collect();
        var reduced = GameSettings.ReducedMotion;
        for (var i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            emitter.Clear();
            if (!ApplyMotion(emitter, designed[i], reduced))
            {
                emitter.Stop();
                continue;
            }

            emitter.Play();
        }

        IsPlaying = true;
        returnCall ??= Return;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(returnCall, SceneObject, DefTime);
    }

    /// <summary>Back to the list now, hidden, instead of at the end of its time.</summary>
    public void Recall()
    {
        if (!IsPlaying)
        {
            return;
        }

        if (returnCall is not null)
        {
            DelayFunction.Static_CancelOwned(ownedByThis ??= owner => owner == SceneObject);
        }

        Return();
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
        owner?.Enqueue(this);
    }

    private void Collect()
    {
        if (collected)
        {
            return;
        }

        collected = true;
        CollectIn(SceneObject, emitters);
        foreach (var e in emitters)
        {
            designed.Add((e.Burst, e.Duration, e.LifetimeMin, e.LifetimeMax, IsFlash(e)));
        }
    }

    /// <summary>Fraction of an emitter's burst, duration and particle life kept under reduced motion.</summary>
    public const float ReducedShare = 0.5f;

    /// <summary>
    /// Sets an emitter to its designed look, or under reduced motion to a shorter, thinner burst; false for a
    /// white flash, which reduced motion leaves out. Presentation only: the board's timing never reads it.
    /// </summary>
    private static bool ApplyMotion(ParticleEmitter e, (int Burst, float Duration, float LifeMin, float LifeMax, bool Flash) d, bool reduced)
    {
        if (!reduced)
        {
            (e.Burst, e.Duration, e.LifetimeMin, e.LifetimeMax) = (d.Burst, d.Duration, d.LifeMin, d.LifeMax);
            return true;
        }

        if (d.Flash)
        {
            return false;
        }

        e.Burst = d.Burst == 0 ? 0 : Math.Max(1, (int)(d.Burst * ReducedShare));
        e.Duration = d.Duration * ReducedShare;
        e.LifetimeMin = d.LifeMin * ReducedShare;
        e.LifetimeMax = d.LifeMax * ReducedShare;
        return true;
    }

    // The bright full-size flashes of blasts: the "Flash" picture, or an object named so.
    private static bool IsFlash(ParticleEmitter e) =>
        e.SceneObject.Name.Contains("Flash", StringComparison.OrdinalIgnoreCase)
        || e.Sprites.Any(static s => s?.Name is "Flash");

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
