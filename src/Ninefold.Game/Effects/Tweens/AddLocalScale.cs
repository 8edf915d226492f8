using System.Numerics;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// One-shot uniform scale from <c>from</c> to <c>to</c> over <c>time</c> game seconds, started after a
/// delay in real (unscaled) seconds so it also waits out a paused clock. Ends exactly on <c>to</c> and
/// removes itself the frame after. A time of 0 or less changes nothing and removes the component at once.
/// </summary>
public sealed class AddLocalScale : MyBehaviour
{
    public float from = 1f;
    public float to = 2f;
    public float time;
    public float current = 1f;
    public float elapsed;

    /// <summary>Scale units per game second.</summary>
    public float speed;

    public bool isRun;

    private bool done;
    private DelayFunction.VoidDelegate? begin;

    public void OnPlay(float from, float to, float time, float delay)
    {
        this.from = from;
        this.to = to;
        this.time = time;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(begin ??= Begin, SceneObject, delay);
    }

    protected override void Update()
    {
        if (done)
        {
            DestroyComponent();
            return;
        }

        if (!isRun)
        {
            return;
        }

        var dt = Host.Time.DeltaTime;
        elapsed += dt;
        if (elapsed < time)
        {
            current += speed * dt;
        }
        else
        {
            current = to;
            isRun = false;
            done = true;
        }

        SceneObject.LocalScale = new Vector3(current, current, current);
    }

    private void Begin()
    {
        current = from;
        elapsed = 0f;
        if (!(time > 0f))
        {
            DestroyComponent();
            return;
        }

        speed = (to - from) / time;
        isRun = true;
    }
}
