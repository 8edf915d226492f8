using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// The goals preview ("NeedPlane@01") shown at every level start: a panel with the level's goals slides
/// down into view along the tuning curve m_NeedScreenX, waits, slides on out and is gone after m_NeedDur
/// seconds. A level's teaching cards not seen yet open just before it leaves; its "?" shows them again.
/// </summary>
public sealed class NeedPlane : MyBehaviour
{
    public const string Template = "NeedPlane@01";

    /// <summary>Scale of each goal widget in the preview.</summary>
    public const float ItemScale = 2f;

    /// <summary>Distance between the centres of two goal widgets in the preview, panel units.</summary>
    public const float ItemPitch = 160f;

    /// <summary>The panel itself removes this much before the curve ends (game seconds), the hint opens 0.2 s before.</summary>
    public const float DestroyLead = 0.1f;
    public const float GuideLead = 0.2f;

    /// <summary>Container of the goal widgets.</summary>
    public SceneObject? m_Layer;

    /// <summary>The slide of the panel.</summary>
    public DropEffect? m_DropEffect;

    public readonly List<GOALItem> m_items = [];

    /// <summary>The level previewed (null without a laid-out level).</summary>
    public LevelConfig? m_level;

    /// <summary>Starts the slide, fills the goals, and schedules the hint and the panel's end.</summary>
    public void SetInit()
    {
        var tuning = AppConfigDate.Instance;
        var duration = tuning.m_NeedDur;
        m_DropEffect?.OnPlay(MoveDirection.Down, tuning.m_NeedScreenX, duration);

        m_level = GameBegin.Static_LevelConfig;
        var goals = m_level?.passTatgets ?? [];
        for (var i = 0; i < goals.Count; i++)
        {
            var item = CommonFunction.InstancePrefab<GOALItem>(GOALView.ItemTemplate, m_Layer ?? SceneObject);
            if (item is null)
            {
                continue;
            }

            item.SetInitSimple(goals[i]);
            var obj = item.SceneObject;
            obj.LocalPosition = new Vector3((i - ((goals.Count - 1) / 2f)) * ItemPitch, 0f, 0f);
            obj.LocalScale = new Vector3(ItemScale, ItemScale, 1f);
            m_items.Add(item);
        }

        // Game time: a paused game keeps the preview up. The hint runs on real time so it still comes.
        DelayFunction.Static_RunFunctionForSeconds(SceneObject.Destroy, SceneObject, duration - DestroyLead);
        // The level's teaching cards (from the level data), each once per install.
        if (m_level is not null && LevelCards.AnyUnseen(m_level.mapCount))
        {
            DelayFunction.Static_RunFunctionForSecondsUnscaledTime(OpenGuide, SceneObject, duration - GuideLead);
        }

        // The "?" shows the level's cards again, and those of the obstacles its goals name.
        var help = SceneObject.Find("Panel/Help");
        help?.SetActive(m_level is not null && LevelCards.AnyHelp(m_level));
    }

    protected override void OnAwake()
    {
        var obj = SceneObject;
        var panel = obj.Find("Panel") ?? obj;
        m_Layer ??= panel.Find("Layer");
        if (m_DropEffect is null)
        {
            m_DropEffect = obj.GetComponent<DropEffect>() ?? obj.AddComponent<DropEffect>();
            m_DropEffect.Target = panel;
        }
    }

    /// <summary>The "?" button: the cards that explain this level, seen or not.</summary>
    public void Btn_Help()
    {
        if (m_level is not null)
        {
            LevelCards.ShowQueue(Host, LevelCards.Help(m_level));
        }
    }

    protected override void OnStart() => ScreenButtons.Bind(SceneObject, "Panel/Help", Btn_Help);

    private void OpenGuide()
    {
        if (m_level is null)
        {
            return;
        }

        LevelCards.ShowQueue(Host, LevelCards.Unseen(m_level.mapCount));
    }
}
