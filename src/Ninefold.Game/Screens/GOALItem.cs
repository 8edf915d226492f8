using System.Globalization;
using System.Numerics;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// One goal of the level on the goals panel: its icon, the units still to arrive and a tick once met.
/// Every unit the board announces ("GOALItem" + id, payload the cell) launches a flying icon from the cell
/// to this widget; the count goes down only when the icon lands. Two counters: <see cref="i_count_Quick"/>
/// (units still to launch) decides the level, <see cref="i_count"/> (units still to land) drives the display.
/// </summary>
public sealed class GOALItem : MyBehaviour
{
    public const string EventPrefix = "GOALItem";

    /// <summary>Goal names of the special-piece layout codes: declared, never sent, so such a goal never counts down.</summary>
    public const string GOALItem10 = "GOALItem10";
    public const string GOALItem20 = "GOALItem20";
    public const string GOALItem30 = "GOALItem30";

    /// <summary>The level-complete animation shown when the last goal lands, and how long it stays (seconds).</summary>
    public const string LevelCompleteTemplate = "Vorel@jiesuandonghua";
    public const float LevelCompleteSeconds = 5f;

    /// <summary>Size of a flying icon, canvas units.</summary>
    public static readonly Vector2 FlightSize = new(68, 82);

    /// <summary>
    /// The sound of an icon landing, and the shortest gap between two of them in real seconds: one clear
    /// lands a dozen icons within a few frames, and a sound for each would stack into a loud buzz.
    /// </summary>
    public const string CollectSound = "收集音效";
    public const float CollectSoundGap = 0.06f;

    /// <summary>The open goals: widgets with units still to launch. Empty means the level is won.</summary>
    public static readonly List<GOALItem> m_CollectList = [];

    /// <summary>The level-complete animation while it shows.</summary>
    public static SceneObject? m_levelComplete;

    // Real time of the last landing sound, shared by every goal widget so that several goals landing
    // together still make one sound per gap.
    private static double lastCollectSound = double.NegativeInfinity;

    public Image? m_icon;
    public Text? m_count;
    public SceneObject? m_tick;
    public CurveScale? m_curveScale;

    public string EventID = string.Empty;
    public PassTarget? m_pass;
    public int i_count;
    public int i_count_Quick;

    /// <summary>The cell whose flight started the current highlight pulse (at most one).</summary>
    public readonly List<PositionItem> m_moveing = [];

    private DispathMethod.MethodDelgate? collect;
    private Action<object?>? finish;

    /// <summary>The event a goal's units are announced with: "GOALItem" + its id (each name made once).</summary>
    public static string EventName(int id)
    {
        lock (EventNames)
        {
            if (!EventNames.TryGetValue(id, out var name))
            {
                name = EventPrefix + id.ToString(CultureInfo.InvariantCulture);
                EventNames[id] = name;
            }

            return name;
        }
    }

    private static readonly Dictionary<int, string> EventNames = [];

    /// <summary>The goal's icon sprite name ("null" for an id the tuning does not know).</summary>
    public static string IconName(int id) => AppConfigDate.Instance.CollcetID(id);

    /// <summary>Sets the widget up as a live counter of <paramref name="target"/>.</summary>
    public void SetInit(PassTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Bind();
        m_pass = target;
        i_count = i_count_Quick = target.count;
        m_tick?.SetActive(false);
        m_count?.SceneObject.SetActive(true);
        EventID = EventName(target.id);
        m_CollectList.Add(this);
        m_moveing.Clear();
        SceneObject.LocalScale = Vector3.One;
        DispathMethod.registerEvent(EventID, Collect);
        ShowCount(target.count);
        CommonFunction.SetSpriteAtlas(m_icon, ContentItem.IconAtlas, IconName(target.id));
        if (target.id == (int)LayoutType.Collect1)
        {
            GOALView.m_isCollect1 = true;
        }
        else if (target.id == (int)LayoutType.Collect2)
        {
            GOALView.m_isCollect2 = true;
        }
    }

    /// <summary>Display only (goal preview): icon and count, no tick, no counting.</summary>
    public void SetInitSimple(PassTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Bind();
        m_pass = target;
        m_tick?.SetActive(false);
        m_count?.SceneObject.SetActive(true);
        ShowCount(target.count);
        CommonFunction.SetSpriteAtlas(m_icon, ContentItem.IconAtlas, IconName(target.id));
    }

    /// <summary>Unregisters the widget's goal event.</summary>
    public void RemoveCollcetEvent()
    {
        if (EventID.Length > 0)
        {
            DispathMethod.removeEvent(EventID, Collect);
        }
    }

    /// <summary>A unit announced: an icon flies from the cell to this widget; the level may stop for input.</summary>
    public void OnCollcet(object? payload)
    {
        if (payload is not PositionItem cell || m_pass is null)
        {
            return;
        }

        var tuning = AppConfigDate.Instance;
        var sprite = cell.m_content.m_type switch
        {
            ItemType.Ball => cell.GetSprite(),
            ItemType.ColourBox => cell.GetSpriteBox(),
            _ => null,
        } ?? LoadManager.ResolveSpriteOrPlaceholder(ContentItem.IconAtlas, IconName(m_pass.id));
        var angle = Host.Random.Range(tuning.m_collectAngleMin, tuning.m_collectAngleMax);

        if (m_moveing.Count == 0)
        {
            m_moveing.Add(cell);
            m_curveScale?.OnPlay(tuning.m_collectHighlightScale, tuning.m_collectHighlightScaleDur);
        }

        var icon = CollectMoveContorl.GetItem();
        if (icon is not null)
        {
            icon.SceneObject.SetActive(true);
            icon.SetSizeDelta(FlightSize);
            icon.SetImage(sprite);
            if (icon.m_MoveSystem is { } motion)
            {
                motion.finish = cell;
                motion.m_funtionFinish = finish ??= MoveFinish;
            }

            var start = cell.CollectOrigin is { } origin && SceneObject.IsAlive(origin) ? origin : cell.SceneObject;
            cell.CollectOrigin = null;
            CollectMoveContorl.OnPlayItem(icon, start, SceneObject, angle, tuning.m_collectRotateSpeed, tuning.m_collectInitSpeed, tuning.m_collectAccSpeed, tuning.m_collectScale, tuning.m_collectAlpha, tuning.m_collectCurveDur);
        }
        else
        {
            // No icon template: the unit lands at once.
            MoveFinish(cell);
        }

        i_count_Quick--;
        if (i_count_Quick <= 0)
        {
            if (m_pass.id == (int)LayoutType.Collect2)
            {
                GOALView.m_isCollect2 = false;
            }
            else if (m_pass.id == (int)LayoutType.Collect1)
            {
                GOALView.m_isCollect1 = false;
            }

            if (m_CollectList.Remove(this) && m_CollectList.Count == 0)
            {
                GameBegin._instance?.StopPlay();
            }
        }
    }

    /// <summary>An icon landed: the count goes down; at 0 the tick shows, and with no goal open the level-complete animation.</summary>
    public void MoveFinish(object? payload)
    {
        PlayCollectSound();
        if (payload is PositionItem cell && m_moveing.Remove(cell) && m_moveing.Count == 0)
        {
            m_curveScale?.OnPlay(AppConfigDate.Instance.m_collectRestoreScale, AppConfigDate.Instance.m_collectHighlightScaleDur);
        }

        i_count--;
        if (i_count > 0)
        {
            ShowCount(i_count);
            return;
        }

        RemoveCollcetEvent();
        m_tick?.SetActive(true);
        m_count?.SceneObject.SetActive(false);
        if (m_CollectList.Count == 0 && !(SceneObject.IsAlive(m_levelComplete) && !m_levelComplete!.IsDestroyPending))
        {
            m_levelComplete = CommonFunction.InstancePrefab(LevelCompleteTemplate, GameBegin.UiRoot(Host));
            if (m_levelComplete is { } anim)
            {
                anim.LocalPosition = new Vector3(0, 50, 0);
                DelayFunction.Static_RunFunctionForSecondsUnscaledTime(anim.Destroy, anim, LevelCompleteSeconds);
            }
        }
    }

    internal static void ResetForTests()
    {
        m_CollectList.Clear();
        m_levelComplete = null;
        lastCollectSound = double.NegativeInfinity;
        lock (EventNames)
        {
            EventNames.Clear();
        }
    }

    protected override void OnAwake() => Bind();

    // A template attaches the children's widgets after this component's creation step: look them up
    // again on first use.
    private void Bind()
    {
        var obj = SceneObject;
        m_icon ??= obj.Find("Icon")?.GetComponent<Image>();
        m_count ??= obj.Find("Count")?.GetComponent<Text>();
        m_tick ??= obj.Find("Tick");
        m_curveScale ??= obj.GetComponent<CurveScale>() ?? obj.AddComponent<CurveScale>();
    }

    protected override void RemoveEvent()
    {
        RemoveCollcetEvent();
        m_CollectList.Remove(this);
    }

    private DispathMethod.MethodDelgate Collect => collect ??= OnCollcet;

    // A clock behind the last sound belongs to a new run (its time starts again at 0): play then too.
    private void PlayCollectSound()
    {
        var now = Host.Time.UnscaledTime;
        if (now - lastCollectSound is >= 0 and < CollectSoundGap)
        {
            return;
        }

        lastCollectSound = now;
        BoardEffects.PlaySound(CollectSound);
    }

    private void ShowCount(int n) => CommonFunction.SetLabel(m_count, n.ToString(CultureInfo.InvariantCulture));
}
