using Ninefold.Engine.Scene;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// The goals panel of the in-game screen: one <see cref="GOALItem"/> per goal of the level, in goal order.
/// Widgets are made from "GOALItem@01" under <see cref="m_grid"/> as needed and reused from level to level;
/// those beyond the level's goals stay hidden.
/// </summary>
public sealed class GOALView : MyBehaviour
{
    public const string EventGroup = "GOALViewEventGroup";
    public const string ReStart = "GOALViewReStart";
    public const string ItemTemplate = "GOALItem@01";

    /// <summary>The live panel's container, for the lose screen to copy.</summary>
    public static SceneObject? m_PassTarget;

    /// <summary>True while a Collect1 (416) / Collect2 (410) goal still wants units launched: the board keeps supplying them.</summary>
    public static bool m_isCollect1;
    public static bool m_isCollect2;

    public SceneObject? m_grid;
    public readonly List<GOALItem> m_items = [];

    /// <summary>Whether the board should still supply a collectable of this kind.</summary>
    public static bool IsCollect(PropType type) => type switch
    {
        PropType.Collect1 => m_isCollect1,
        PropType.Collect2 => m_isCollect2,
        _ => false,
    };

    /// <summary>"GOALViewReStart": the panel rebuilt for the level's goals.</summary>
    public void OnReStart(object? payload)
    {
        GOALItem.m_CollectList.Clear();
        m_isCollect1 = false;
        m_isCollect2 = false;
        foreach (var item in m_items)
        {
            item.RemoveCollcetEvent();
            item.SceneObject.SetActive(false);
        }

        if (payload is not IReadOnlyList<PassTarget> goals)
        {
            return;
        }

        // One row, centred: as many columns as goals. More than three share the panel's width: the whole row
        // is drawn smaller (its widgets keep their own scale, which the collection highlight animates).
        if (m_grid?.GetComponent<Engine.UI.GridLayout>() is { } layout)
        {
            layout.Columns = Math.Max(1, goals.Count);
        }

        if (m_grid is not null && m_grid != SceneObject)
        {
            var scale = Static_ItemScale(goals.Count);
            m_grid.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        }

        for (var i = 0; i < goals.Count; i++)
        {
            if (i < m_items.Count)
            {
                m_items[i].SetInit(goals[i]);
                m_items[i].SceneObject.SetActive(true);
                continue;
            }

            var item = CommonFunction.InstancePrefab<GOALItem>(ItemTemplate, m_grid ?? SceneObject);
            if (item is null)
            {
                continue;
            }

            item.SetInit(goals[i]);
            m_items.Add(item);
        }
    }

    /// <summary>Goals that fit the panel at full size; more share its width.</summary>
    public const int FullSizeGoals = 3;

    /// <summary>Scale of the row when <paramref name="count"/> goals share the panel: 1 up to three, then three in n.</summary>
    public static float Static_ItemScale(int count) => count <= FullSizeGoals ? 1f : (float)FullSizeGoals / count;

    internal static void ResetForTests()
    {
        m_PassTarget = null;
        m_isCollect1 = false;
        m_isCollect2 = false;
    }

    protected override void OnAwake()
    {
        m_grid ??= SceneObject.Find("Grid") ?? SceneObject;
        m_PassTarget = m_grid;
    }

    protected override void RegistEvent() => DispathMethod.registerEvent2(EventGroup, ReStart, OnReStart);

    protected override void RemoveEvent() => DispathMethod.removeEvent2(EventGroup);

    protected override void Destroy()
    {
        if (m_PassTarget == m_grid)
        {
            m_PassTarget = null;
        }
    }
}
