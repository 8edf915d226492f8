using System.Globalization;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// A group header on the level-select screen: the level range, the stars earned out of three per level
/// with a ring filling to match, a fold arrow, and a lock while none of the group's levels is open.
/// Pressing it folds or unfolds the group's grid.
/// </summary>
public sealed class LevelGroupItem : MyBehaviour
{
    /// <summary>Arrow turn of a folded group, degrees.</summary>
    public const float FoldedArrow = 90f;

    public Text? m_desLevel;
    public Text? m_desStar;
    public SceneObject? m_Arrow;
    public Image? m_BallProgress;
    public SceneObject? m_Lock;
    public LevelGroupDetal? m_groupItem;
    public int m_Star;
    public List<string> m_list = [];
    public Scrollbar? m_bar;
    public bool m_isLast;

    /// <summary>Locked until one of the group's levels is open; never locked again.</summary>
    public bool m_isLock = true;

    private bool bound;

    /// <summary>Takes the group's ids, its grid, the list's bar and whether it is the last group, then refreshes.</summary>
    public void OnInit(List<string> ids, LevelGroupDetal? grid, Scrollbar? bar, bool isLast)
    {
        Bind();
        m_list = ids ?? [];
        m_groupItem = grid;
        m_bar = bar;
        m_isLast = isLast;
        if (m_Arrow is not null)
        {
            m_Arrow.LocalRotationZ = FoldedArrow;
        }

        InitUI();
    }

    /// <summary>Range, star sum, ring and lock from the store.</summary>
    public void InitUI()
    {
        Bind();
        m_Star = 0;
        if (m_list.Count > 0 && m_desLevel is not null)
        {
            m_desLevel.Content = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", m_list[0], m_list[^1]);
        }

        foreach (var id in m_list)
        {
            m_Star += LevelGroupDetalItem.ReadStars(id);
            if (LocalDataManager.GetBool(LevelGroupDetalItem.OpenKey(id), false))
            {
                m_isLock = false;
            }
        }

        var possible = 3 * m_list.Count;
        if (m_desStar is not null)
        {
            m_desStar.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", m_Star, possible);
        }

        if (m_BallProgress is not null)
        {
            m_BallProgress.FillAmount = possible == 0 ? 0f : m_Star / (float)possible;
        }

        m_Lock?.SetActive(m_isLock);
        // The arrow's round button gives way to the lock while the group is locked.
        m_Arrow?.Parent?.SetActive(!m_isLock);
    }

    /// <summary>The header's button: folds or unfolds the grid; a locked group only plays the error sound.</summary>
    public void OnOpen()
    {
        if (LevelSelectPlane.IsDragging)
        {
            return;
        }

        if (m_isLock && !LevelSelectPlane.IsOpenAll)
        {
            LevelSelectPlane.PlayRefused();
            return;
        }

        var grid = m_groupItem?.SceneObject;
        if (grid is null || grid.IsDestroyed)
        {
            return;
        }

        LevelSelectPlane.PlayAccepted();
        if (grid.ActiveSelf)
        {
            grid.SetActive(false);
            SetArrow(FoldedArrow);
            return;
        }

        grid.SetActive(true);
        SetArrow(0f);
        if (m_isLast)
        {
            // The grid's height counts from the next step on; then the end of the list is where it shows.
            DelayFunction.Static_RunFunctionForFixed(ScrollToEnd, SceneObject, 1);
        }
    }

    /// <summary>"LevelSelectPlaneReset": refresh from the store.</summary>
    public void OnReset(object? payload) => InitUI();

    protected override void RegistEvent() => DispathMethod.registerEvent(LevelSelectPlane.Reset, OnReset);

    protected override void RemoveEvent() => DispathMethod.removeEvent(LevelSelectPlane.Reset, OnReset);

    private void ScrollToEnd()
    {
        if (m_bar is not null)
        {
            m_bar.Value = 0f;
        }
    }

    private void SetArrow(float degrees)
    {
        if (m_Arrow is not null)
        {
            m_Arrow.LocalRotationZ = degrees;
        }
    }

    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        var obj = SceneObject;
        m_desLevel ??= obj.Find("DesLevel")?.GetComponent<Text>();
        m_desStar ??= obj.Find("DesStar")?.GetComponent<Text>();
        m_Arrow ??= obj.Find("ArrowButton/Arrow");
        m_BallProgress ??= obj.Find("Ring/BallProgress")?.GetComponent<Image>();
        m_Lock ??= obj.Find("Lock");
        obj.GetComponent<Button>()?.AddListener(OnOpen);
    }
}
