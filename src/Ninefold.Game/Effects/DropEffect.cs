using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Game.Board;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects;

/// <summary>
/// Landing bounce: displaces the object along a direction by a curve's value (local units) for one run
/// of the curve, moving it by the change of the value each frame, then takes back everything it moved.
/// Other motion of the object is therefore undisturbed and the object always ends where it would be
/// without the bounce. One per cell; the board plays it when a fall into the cell ends.
/// </summary>
public class DropEffect : MyBehaviour
{
    public Curve? m_curve;
    public float m_curr;
    public float m_speed = 1f;
    public float m_curveValue;
    public Vector3 m_localPosition;
    public Vector3 m_Vector3Dir;
    public float offset;
    public float AccOffset;

    private DelayFunction.VoidDelegate? step;

    /// <summary>The object whose local position bounces; the component's own object by default.</summary>
    public Engine.Scene.SceneObject? Target { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Unit vector of a lane direction: Down (0, −1), Up (0, 1), Left (−1, 0), Right (1, 0).</summary>
    public static Vector3 DirectionVector(MoveDirection direction) => direction switch
    {
        MoveDirection.Down => new Vector3(0f, -1f, 0f),
        MoveDirection.Up => new Vector3(0f, 1f, 0f),
        MoveDirection.Left => new Vector3(-1f, 0f, 0f),
        MoveDirection.Right => new Vector3(1f, 0f, 0f),
        _ => Vector3.Zero,
    };

    public void OnPlay(MoveDirection direction, Curve? curve, float duration)
    {
        var obj = Target ?? SceneObject;
        m_curr = 0f;
        m_speed = duration < 0f || float.IsNaN(duration) ? 1f : (duration == 0f ? float.PositiveInfinity : 1f / duration);
        m_curve = curve;
        m_localPosition = obj.LocalPosition;
        // A bounce still running is taken back first, so the new one starts from rest.
        if (AccOffset != 0f)
        {
            obj.LocalPosition -= m_Vector3Dir * AccOffset;
        }

        m_Vector3Dir = DirectionVector(direction);
        offset = 0f;
        AccOffset = 0f;
        IsPlaying = true;
        DelayFunction.Static_RunFunctionLoopUpdate2(step ??= OnFrame, SceneObject, -1);
    }

    /// <summary>One frame of the bounce with the given game frame time.</summary>
    public void Tick(float deltaTime)
    {
        var obj = Target ?? SceneObject;
        m_curr += m_speed * deltaTime;
        if (float.IsNaN(m_curr))
        {
            m_curr = float.PositiveInfinity;
        }

        // A bounce curve without keys stands still; without a curve there is no bounce at all.
        m_curveValue = m_curve is null ? 0f : m_curve.Evaluate(Math.Clamp(m_curr, 0f, 1f));
        var change = m_curveValue - offset;
        obj.LocalPosition += m_Vector3Dir * change;
        AccOffset += change;
        offset = m_curveValue;
        if (m_curr > 1f)
        {
            obj.LocalPosition -= m_Vector3Dir * AccOffset;
            AccOffset = 0f;
            IsPlaying = false;
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(step!);
        }
    }

    /// <summary>
    /// Drops a running bounce without moving the object back: for when the object is being placed
    /// anew (a new fall starts), so the old bounce's displacement no longer applies.
    /// </summary>
    public void Cancel()
    {
        offset = 0f;
        AccOffset = 0f;
        if (IsPlaying)
        {
            IsPlaying = false;
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(step!);
        }
    }

    protected override void Destroy()
    {
        if (step is not null)
        {
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(step);
        }
    }

    private void OnFrame() => Tick(Host.Time.DeltaTime);
}

/// <summary>The same bounce, for objects that need a second one alongside.</summary>
public sealed class DropEffect1 : DropEffect
{
}
