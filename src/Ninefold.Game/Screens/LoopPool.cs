using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// A recycling list for long lists of simple items: only enough item objects to cover the visible area
/// plus some overflow are made, and as the container scrolls past a step of 100 units the items are
/// refilled with the data one entry further on and the container jumps back by that step, so the same
/// few objects show any number of entries. Put it on the visible area; dragging that area scrolls.
/// </summary>
public sealed class LoopPool : MyBehaviour, IDragHandler
{
    public enum Movement
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public enum UpdateType
    {
        Default = 0,
        Blockupdate = 1,
    }

    public enum DelayType
    {
        Default = 0,
        DelayFixed = 1,
    }

    /// <summary>Scroll step: the container's jump when the items move on by one entry (vertical, canvas units).</summary>
    public const float Step = 100f;

    /// <summary>Most overflow allowed: one cell's share of the container beyond the visible area.</summary>
    public const float MaxDelta = 0.33f;

    public string ItemName = string.Empty;
    public SceneObject? m_scrollView;
    public Scrollbar? m_scrollbar;
    public GridLayout? m_grid;
    public Movement m_movement;
    public UpdateType m_UpdateType;
    public DelayType m_delayType;

    public List<object> m_InfoList = [];
    public readonly List<PoolItemBase> m_pool = [];
    public int m_index;
    public int m_indexMax;
    public int m_poolCount;
    public float deltaValue = 1f;
    public int maxListCount;
    public bool isUpdate;
    public float PanelSize;
    public float GridSize;
    public bool isFull;
    public Vector3 localpos = new(250f, 600f, 0f);
    public Vector3 GlobalPos;
    public bool isGlobal;

    /// <summary>
    /// Pool geometry: enough items to cover the visible area with at least three rows' worth of overflow
    /// (the share of one cell in the overflow at most <see cref="MaxDelta"/>); the container is made that long.
    /// </summary>
    public void SetDeltaValue()
    {
        if (m_scrollView is null || m_grid is null)
        {
            return;
        }

        var vertical = m_movement == Movement.Vertical;
        PanelSize = vertical ? m_scrollView.Size.Y : m_scrollView.Size.X;
        GridSize = vertical ? m_grid.CellSize.Y + m_grid.Spacing.Y : m_grid.CellSize.X + m_grid.Spacing.X;
        if (GridSize <= 0f)
        {
            // Cells without size can never cover the area; no pool rather than an endless count.
            m_poolCount = 0;
            deltaValue = 1f;
            return;
        }

        var c = (int)MathF.Floor(PanelSize / GridSize) + 1;
        float d;
        do
        {
            c += 1;
            d = GridSize / ((GridSize * c) - PanelSize);
        }
        while (d > MaxDelta);

        m_poolCount = c;
        deltaValue = d;
        var size = m_grid.SceneObject.Size;
        m_grid.SceneObject.Size = vertical ? new Vector2(size.X, GridSize * c) : new Vector2(GridSize * c, size.Y);
    }

    /// <summary>Makes items from <see cref="ItemName"/> up to the pool count, but no more than there are data entries.</summary>
    public void CreateItem()
    {
        var parent = m_grid?.SceneObject ?? SceneObject;
        while (m_pool.Count < m_poolCount && m_pool.Count < m_InfoList.Count)
        {
            var obj = LoadManager.Load(ItemName);
            var item = obj is null ? null : CommonFunction.GetComponentInChildren<PoolItemBase>(obj) ?? obj.GetComponent<PoolItemBase>();
            if (obj is null || item is null)
            {
                obj?.Destroy();
                break;
            }

            obj.SetParent(parent);
            obj.LocalScale = Vector3.One;
            m_pool.Add(item);
        }

        isFull = m_pool.Count == m_poolCount;
        m_indexMax = m_InfoList.Count - m_pool.Count;
    }

    /// <summary>Item i shows data entry <paramref name="start"/> + i, or hides when there is none.</summary>
    public void Updateinfo(int start)
    {
        for (var i = 0; i < m_pool.Count; i++)
        {
            var at = start + i;
            var show = at >= 0 && at < m_InfoList.Count;
            m_pool[i].SceneObject.SetActive(show);
            if (show)
            {
                m_pool[i].SetInit(m_InfoList[at]);
            }
        }
    }

    /// <summary>Replaces the data (call <see cref="ReSet"/> to show it).</summary>
    public void SetList(List<object> list) => m_InfoList = list ?? [];

    /// <summary>Shows the data: rebuilt from the start, or (a full block pool) refilled where it stands.</summary>
    public void ReSet()
    {
        m_indexMax = m_InfoList.Count - m_pool.Count;
        if (m_indexMax < 0 || m_UpdateType == UpdateType.Default || (m_UpdateType == UpdateType.Blockupdate && !isFull))
        {
            Rebuild();
            isUpdate = m_pool.Count == m_poolCount;
            SetBar(1f);
            m_index = 0;
            if (m_delayType == DelayType.DelayFixed)
            {
                DelayFunction.Static_RunFunctionForFixed(Rebuild, SceneObject, 1);
            }
        }
        else
        {
            Updateinfo(m_index);
        }

        if (m_InfoList.Count == 0)
        {
            Nudge();
        }
        else if (m_scrollbar is not null && m_scrollbar.HandleSize > 0.99f)
        {
            DelayFunction.Static_RunFunctionForFixed(Nudge, SceneObject, 1);
        }
    }

    /// <summary>Moves the container with the pointer along the list's axis.</summary>
    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (m_grid is null)
        {
            return;
        }

        var grid = m_grid.SceneObject;
        var move = m_movement == Movement.Vertical ? new Vector3(0f, data.Delta.Y, 0f) : new Vector3(data.Delta.X, 0f, 0f);
        grid.LocalPosition += move;
    }

    protected override void OnInit()
    {
        m_scrollView ??= SceneObject;
        m_grid ??= CommonFunction.GetComponentInChildren<GridLayout>(SceneObject);
        SetDeltaValue();
        CreateItem();
        if (m_grid is not null)
        {
            localpos = m_grid.SceneObject.LocalPosition;
        }
    }

    protected override void Update()
    {
        if (!isUpdate || m_grid is null || m_scrollView is null)
        {
            return;
        }

        var grid = m_grid.SceneObject;
        // Always the vertical offset and a vertical step, whatever the movement and the cell size.
        var y = grid.WorldPosition.Y - m_scrollView.WorldPosition.Y;
        if (y > Step && m_index < m_indexMax)
        {
            m_index += 1;
            Updateinfo(m_index);
            grid.LocalPosition -= new Vector3(0f, Step, 0f);
        }
        else if (y < -Step && m_index > 0)
        {
            m_index -= 1;
            Updateinfo(m_index);
            grid.LocalPosition += new Vector3(0f, Step, 0f);
            MyDebug.Log(string.Format(CultureInfo.InvariantCulture, "value = {0}", m_scrollbar?.Value ?? 0f));
            MyDebug.Log(string.Format(CultureInfo.InvariantCulture, "m_gridLoacl = {0}  m_gridGlobal = {1}", grid.LocalPosition, grid.WorldPosition));
            MyDebug.Log(string.Format(CultureInfo.InvariantCulture, "m_grid = {0}  m_scrollView = {1}  detal = {2}", grid.WorldPosition.Y, m_scrollView.WorldPosition.Y, y));
        }

        GlobalPos = grid.WorldPosition;
        if (m_InfoList.Count < maxListCount)
        {
            MyDebug.Log("刷新执行");
            Nudge();
        }

        maxListCount = m_InfoList.Count;
    }

    private void Rebuild()
    {
        SetDeltaValue();
        CreateItem();
        Updateinfo(0);
    }

    private void SetBar(float value)
    {
        if (m_scrollbar is not null)
        {
            m_scrollbar.Value = value;
        }
    }

    // Set twice: the first set may be the value the bar already has, which changes nothing.
    private void Nudge()
    {
        SetBar(0.001f);
        SetBar(0.001f);
    }
}

/// <summary>Base of a recycling list's items: receives the data entry it shows.</summary>
public class PoolItemBase : MyBehaviour
{
    /// <summary>Shows <paramref name="data"/>; the base shows nothing.</summary>
    public virtual void SetInit(object? data)
    {
    }
}
