using System.Numerics;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// One-shot turn from the angles <c>from</c> to <c>to</c> (degrees) over <c>time</c> game seconds, started
/// after a delay in real (unscaled) seconds; it snaps to <c>from</c> when it starts, ends exactly on
/// <c>to</c> and removes itself the frame after. The scene is flat, so only the z angle reaches the
/// object; x and y are interpolated alongside in <see cref="m_angles"/> for callers that read them.
/// A time of 0 or less keeps the previous running time (0 for a new component): a snap to <c>to</c>.
/// </summary>
public sealed class AddLocalRotate : MyBehaviour
{
    public Vector3 from;
    public Vector3 to;
    public float elapsed;
    public float runTime;

    /// <summary>Progress p per game second.</summary>
    public float speed;

    /// <summary>Progress from 0 to 1.</summary>
    public float p;

    /// <summary>The angles last applied.</summary>
    public Vector3 m_angles;

    public bool isRun;

    private float pendingTime;
    private bool done;
    private DelayFunction.VoidDelegate? begin;

    public void OnPlay(Vector3 from, Vector3 to, float time, float delay)
    {
        this.from = from;
        this.to = to;
        pendingTime = time;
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
        if (elapsed < runTime)
        {
            p += speed * dt;
        }
        else
        {
            p = 1f;
            isRun = false;
            done = true;
        }

        Apply(from + ((to - from) * p));
    }

    private void Begin()
    {
        Apply(from);
        elapsed = 0f;
        p = 0f;
        speed = pendingTime > 0f ? 1f / pendingTime : 0f;
        if (pendingTime > 0f)
        {
            runTime = pendingTime;
        }

        isRun = true;
    }

    private void Apply(Vector3 angles)
    {
        m_angles = angles;
        SceneObject.LocalRotationZ = angles.Z;
    }
}
