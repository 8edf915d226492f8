using Ninefold.Engine.Scene;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// The pool of flying goal icons. Icons are made from "CollectMove@01" under the UI root on demand,
/// taken from the front of the pool and returned to its back when they land ("EntryPool" + the icon's
/// instance id); they are deactivated, never destroyed, so after the first flights a launch allocates
/// nothing but its callback. Shared for the whole process: icons are reused across levels.
/// </summary>
public static class CollectMoveContorl
{
    public const string EntryPool = "EntryPool";
    public const string Template = "CollectMove@01";

    public static readonly List<MoveImage> m_pool = [];
    public static readonly Dictionary<int, MoveImage> m_HashCodeToPool = [];

    private static readonly DispathMethod.MethodDelgate Entry = OnEntryPool;

    /// <summary>An idle icon, or a new one; null when the template is missing.</summary>
    public static MoveImage? GetItem()
    {
        while (m_pool.Count > 0)
        {
            var pooled = m_pool[0];
            m_pool.RemoveAt(0);
            if (Engine.Scene.Component.IsAlive(pooled))
            {
                return pooled;
            }
        }

        var host = LoadManager.Host;
        var icon = CommonFunction.InstancePrefab<MoveImage>(Template, host is null ? null : GameBegin.UiRoot(host));
        if (icon is null)
        {
            return null;
        }

        m_HashCodeToPool[icon.SceneObject.InstanceId] = icon;
        DispathMethod.registerEvent(LookAtMoveSystem.PoolEvent(icon.SceneObject), Entry);
        return icon;
    }

    /// <summary>Launches an icon from <paramref name="start"/> towards <paramref name="target"/>.</summary>
    public static void OnPlayItem(MoveImage item, SceneObject start, SceneObject target, float angle, float rotateSpeed, float initSpeed, float acc, Engine.Assets.Curve? scale, Engine.Assets.Curve? alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(target);
        item.SceneObject.SetAsLastSibling();
        item.SceneObject.WorldPosition = start.WorldPosition;
        item.m_MoveSystem?.OnPlay(angle, target, rotateSpeed, initSpeed, acc);
        item.m_curveScale?.OnPlay(scale, duration);
        item.m_curveAlpha?.OnPlay1(alpha, duration);
    }

    /// <summary>"EntryPool" + id: the landed icon goes back to the pool (once).</summary>
    public static void OnEntryPool(object? payload)
    {
        if (payload is SceneObject obj && m_HashCodeToPool.TryGetValue(obj.InstanceId, out var icon) && !m_pool.Contains(icon))
        {
            m_pool.Add(icon);
        }
    }

    /// <summary>
    /// Every icon still in the air lands nowhere: its flight and its landing call are dropped and it goes
    /// back to the pool hidden. A new level start must not count the last attempt's units.
    /// </summary>
    public static void RecallAll()
    {
        foreach (var icon in m_HashCodeToPool.Values)
        {
            if (!Engine.Scene.Component.IsAlive(icon) || !icon.SceneObject.ActiveSelf)
            {
                continue;
            }

            if (icon.m_MoveSystem is { } motion)
            {
                motion.m_funtionFinish = null;
                motion.finish = null;
                motion.m_gravityPoint = null;
            }

            icon.SceneObject.SetActive(false);
            if (!m_pool.Contains(icon))
            {
                m_pool.Add(icon);
            }
        }
    }

    /// <summary>An icon object destroyed: its pool event and records go.</summary>
    public static void Forget(SceneObject icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        DispathMethod.removeEvent(LookAtMoveSystem.PoolEvent(icon));
        if (m_HashCodeToPool.Remove(icon.InstanceId, out var item))
        {
            m_pool.Remove(item);
        }
    }

    internal static void ResetForTests()
    {
        m_pool.Clear();
        m_HashCodeToPool.Clear();
    }
}
