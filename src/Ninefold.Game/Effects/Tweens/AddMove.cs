using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Game.Board;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// One-shot slide: added to an object for one move, it shifts the local position along a direction at a
/// steady speed (units per game second) until the distance is covered exactly, and removes itself the
/// frame after. The last frame moves only what is left, so the total is the distance however the frames
/// fall. It moves by steps, not to a target position, so other motion of the object is kept.
/// </summary>
public sealed class AddMove : MyBehaviour
{
    /// <summary>Direction of travel (after a negative distance has flipped it).</summary>
    public WardType m_ward = WardType.Up;

    /// <summary>Distance still to go, in local units.</summary>
    public float m_remaining;

    /// <summary>Units per game second.</summary>
    public float m_speed;

    /// <summary>True while the distance is not yet covered.</summary>
    public bool isRun;

    /// <summary>Unit vector of a direction: Up (0, 1), Down (0, −1), Left (−1, 0), Right (1, 0).</summary>
    public static Vector3 WardVector(WardType ward) => ward switch
    {
        WardType.Up => new Vector3(0f, 1f, 0f),
        WardType.Down => new Vector3(0f, -1f, 0f),
        WardType.Left => new Vector3(-1f, 0f, 0f),
        WardType.Right => new Vector3(1f, 0f, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>The opposite direction: Up and Down, Left and Right swap.</summary>
    public static WardType Opposite(WardType ward) => ward switch
    {
        WardType.Up => WardType.Down,
        WardType.Down => WardType.Up,
        WardType.Left => WardType.Right,
        WardType.Right => WardType.Left,
        _ => ward,
    };

    /// <summary>Moves <paramref name="distance"/> units (negative: the other way) at <paramref name="speed"/> units per second.</summary>
    public void OnPlay(WardType ward, float distance, float speed)
    {
        if (distance < 0f)
        {
            distance = -distance;
            ward = Opposite(ward);
        }

        m_ward = ward;
        m_remaining = distance;
        m_speed = Math.Abs(speed);
        isRun = distance > 0f;
    }

    /// <summary>Moves <paramref name="distance"/> units (negative: the other way) in <paramref name="time"/> game seconds.</summary>
    public void OnPlayByTime(WardType ward, float distance, float time)
    {
        // A time of 0 gives an infinite speed: the whole distance goes in the first frame.
        OnPlay(ward, distance, Math.Abs(distance) / time);
    }

    protected override void Update()
    {
        if (!isRun)
        {
            DestroyComponent();
            return;
        }

        isRun = Step(SceneObject, m_ward, ref m_remaining, m_speed * Host.Time.DeltaTime);
    }

    /// <summary>
    /// One frame of a slide: moves <paramref name="obj"/> by <paramref name="step"/> along
    /// <paramref name="ward"/>, or by what is left of <paramref name="remaining"/> when that is less.
    /// Returns whether distance is left for the next frame.
    /// </summary>
    internal static bool Step(SceneObject obj, WardType ward, ref float remaining, float step)
    {
        if (remaining > step)
        {
            obj.LocalPosition += WardVector(ward) * step;
            remaining -= step;
            return true;
        }

        obj.LocalPosition += WardVector(ward) * remaining;
        remaining = 0f;
        return false;
    }
}
