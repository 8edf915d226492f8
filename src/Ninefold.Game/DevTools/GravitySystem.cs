using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.DevTools;

/// <summary>How a <see cref="GravitySystem"/> step may not pass its target.</summary>
public enum GravitySystemLimitType
{
    /// <summary>Steps may pass the target's lines.</summary>
    Free = 0,

    /// <summary>A step never crosses the target's horizontal line.</summary>
    LimitY = 1,

    /// <summary>A step never crosses the target's vertical line.</summary>
    LimitX = 2,

    /// <summary>Neither line is crossed.</summary>
    LimitXY = 3,
}

/// <summary>
/// Pulls an object towards a target: every frame the velocity gains the direction to the target times
/// <see cref="m_g"/>, and the object moves by velocity × frame time, cut so it never crosses the target's
/// lines that <see cref="type"/> names. When the remaining distance is no longer than the step, the object
/// is put on the target and the target cleared. <see cref="isSetSpeed"/> asks for a random launch first.
/// </summary>
public sealed class GravitySystem : MyBehaviour
{
    /// <summary>The target; null when there is none (or it was reached).</summary>
    public SceneObject? m_gravityPoint;

    public GravitySystemLimitType type = GravitySystemLimitType.LimitY;

    /// <summary>Pull strength.</summary>
    public float m_g = 1f;

    public float m_speedX;

    public float m_speedY;

    /// <summary>One-shot request: a random launch (150 to 209 degrees, strength 300 to 499) on the next frame.</summary>
    public bool isSetSpeed;

    /// <summary>Raised when the object reaches its target.</summary>
    public event Action<GravitySystem>? Arrived;

    /// <summary>
    /// The step (<paramref name="step"/>, from <paramref name="position"/>) with its vertical part cut to end on
    /// the target's horizontal line when it would cross it (<see cref="GravitySystemLimitType.LimitY"/>), its
    /// horizontal part likewise for the vertical line (<see cref="GravitySystemLimitType.LimitX"/>); both for
    /// LimitXY. An object on a limited line stays on it and slides along it to the target.
    /// </summary>
    public static Vector2 LimitStep(Vector2 position, Vector2 step, Vector2 target, GravitySystemLimitType limit)
    {
        if (limit is GravitySystemLimitType.LimitY or GravitySystemLimitType.LimitXY)
        {
            step.Y = Cut(position.Y, step.Y, target.Y);
        }

        if (limit is GravitySystemLimitType.LimitX or GravitySystemLimitType.LimitXY)
        {
            step.X = Cut(position.X, step.X, target.X);
        }

        return step;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds; also run by <see cref="Update"/> with the frame time.</summary>
    public void Step(float dt)
    {
        if (isSetSpeed)
        {
            isSetSpeed = false;
            var angle = Host.Random.Range(150, 210);
            var strength = Host.Random.Range(300, 500);
            var v = CommonFunction.AngleForceToXY(angle, strength);
            m_speedX = v.X;
            m_speedY = v.Y;
        }

        if (m_gravityPoint is null)
        {
            return;
        }

        if (m_gravityPoint.IsDestroyed)
        {
            m_gravityPoint = null;
            return;
        }

        var a = CommonFunction.PostionToAngle2(m_gravityPoint, SceneObject);
        var dir = CommonFunction.AngleForceToXY(a, 1f);
        m_speedX += dir.X * m_g * dt;
        m_speedY += dir.Y * m_g * dt;

        // Positions in the object's parent space, where its local position moves.
        var position = new Vector2(SceneObject.LocalPosition.X, SceneObject.LocalPosition.Y);
        var target3 = SceneObject.Parent is { } parent ? SceneObject.InverseTransformPoint(parent, m_gravityPoint.WorldPosition) : m_gravityPoint.WorldPosition;
        var target = new Vector2(target3.X, target3.Y);
        var step = LimitStep(position, new Vector2(m_speedX, m_speedY) * dt, target, type);
        var distance = Vector2.Distance(position, target);
        MyDebug.Log(string.Format(CultureInfo.InvariantCulture, "重力角度 = {0}   x = {1}  y = {2}  xspeed = {3}  yspeed = {4} dis = {5}", a, dir.X, dir.Y, m_speedX, m_speedY, distance));
        if (distance > step.Length())
        {
            SceneObject.LocalPosition += new Vector3(step, 0f);
            return;
        }

        SceneObject.LocalPosition = new Vector3(target, SceneObject.LocalPosition.Z);
        m_gravityPoint = null;
        Arrived?.Invoke(this);
    }

    protected override void Update() => Step(Host.Time.DeltaTime);

    // A move along one axis from 'from' by 'delta', ending on 'line' when it would reach or pass it.
    private static float Cut(float from, float delta, float line)
    {
        var to = from + delta;
        var crosses = (from <= line && to > line) || (from >= line && to < line);
        return crosses ? line - from : delta;
    }
}
