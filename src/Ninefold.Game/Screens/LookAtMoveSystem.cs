using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// Homing flight of a collected icon: it speeds up along its own up axis while turning, always the same
/// way, towards its target, snaps onto the target heading after at most 210 degrees of turning, and lands
/// exactly on the target once the remaining distance is below one frame's travel. Units per second and
/// degrees per second, on game time.
/// </summary>
public sealed class LookAtMoveSystem : MyBehaviour
{
    /// <summary>Degrees of turning after which the icon heads straight at the target.</summary>
    public const float MaxTurn = 210f;

    public SceneObject? m_gravityPoint;
    public float MoveSpeed = 10f;
    public float RotateSpeed = 10f;
    public float Acc = 10f;
    public float m_TargetValue = 60f;
    public bool IsClockwise = true;
    public Action<object?>? m_funtionFinish;
    public object? finish;
    public float TotalRotate;

    // This icon's pool event, made at its first landing (its object and id never change).
    private string? poolEvent;

    /// <summary>The event an icon sends on arrival: "EntryPool" + its object's instance id.</summary>
    public static string PoolEvent(SceneObject icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        return CollectMoveContorl.EntryPool + icon.InstanceId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The angle (degrees) that points the up axis from <paramref name="from"/> at <paramref name="to"/>.</summary>
    public static float Heading(Vector3 from, Vector3 to)
    {
        var d = from - to;
        var angle = MathF.Atan2(-d.X, -d.Y) * (180f / MathF.PI);
        if (angle <= 0f)
        {
            angle += 360f;
        }

        return -angle;
    }

    /// <summary>Launch: heading <paramref name="angle"/>, towards <paramref name="target"/>, turning one random way.</summary>
    public void OnPlay(float angle, SceneObject target, float rotateSpeed, float initSpeed, float acc)
    {
        SceneObject.LocalRotationZ = angle;
        m_gravityPoint = target;
        MoveSpeed = initSpeed;
        RotateSpeed = rotateSpeed;
        Acc = acc;
        TotalRotate = 0f;
        IsClockwise = Host.Random.Range(0, 2) == 0;
    }

    /// <summary>One frame of flight (<paramref name="dt"/> game seconds).</summary>
    public void Step(float dt)
    {
        var target = m_gravityPoint;
        if (target is null)
        {
            return;
        }

        if (!SceneObject.IsAlive(target))
        {
            m_gravityPoint = null;
            return;
        }

        var obj = SceneObject;
        m_TargetValue = Heading(obj.WorldPosition, target.WorldPosition);
        UpdateRotate(dt);

        MoveSpeed += Acc * dt;
        var local = SceneObject.InverseTransformPoint(target, obj.WorldPosition);
        var r = new Vector2(local.X, local.Y).Length();
        var travel = MoveSpeed * dt;
        if (r > travel)
        {
            var a = obj.LocalRotationZ * (MathF.PI / 180f);
            obj.LocalPosition += new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f) * travel;
            return;
        }

        obj.WorldPosition = target.WorldPosition;
        m_gravityPoint = null;
        DispathMethod.dispathEvent(poolEvent ??= PoolEvent(obj), obj);
        obj.SetActive(false);
        var callback = m_funtionFinish;
        m_funtionFinish = null;
        callback?.Invoke(finish);
    }

    /// <summary>Turns towards <see cref="m_TargetValue"/> by at most RotateSpeed × dt, in the icon's one direction.</summary>
    public void UpdateRotate(float dt)
    {
        var obj = SceneObject;
        var a = obj.LocalRotationZ;
        var h = m_TargetValue;
        if (a - h < -180f)
        {
            h -= 360f;
        }
        else if (a - h > 180f)
        {
            h += 360f;
        }

        var step = dt * RotateSpeed;
        TotalRotate += step;
        var gap = MathF.Abs(h - a);
        if (3f * gap < step || TotalRotate > MaxTurn)
        {
            obj.LocalRotationZ = h;
            return;
        }

        var turn = MathF.Min(step, gap);
        obj.LocalRotationZ = a + (IsClockwise ? turn : -turn);
    }

    protected override void Update() => Step(Host.Time.DeltaTime);
}
