using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Hosting;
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
/// A panel that has left is put away with its goal widgets and opens again at the next level start
/// instead of a new copy: every level start opened one, with a dozen objects and twenty components.
/// The reused objects take the instance numbers new copies would have taken, so everything numbered
/// after them (the goal flights' event names carry their icons' numbers) is numbered as before.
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

    // Panels and goal widgets put away (a level start needs one panel; a level has at most a few goals).
    private static readonly SpareCopies sparePanels = new(2);
    private static readonly SpareCopies spareItems = new(8);

    private DelayFunction.VoidDelegate? leave;
    private Func<SceneObject?, bool>? ownedHere;

    /// <summary>The goals preview under <paramref name="parent"/>: a panel put away earlier when there is one, else a new copy.</summary>
    public static NeedPlane? Open(GameHost host, SceneObject? parent) =>
        TakeSpare<NeedPlane>(sparePanels, host, Template, parent) ?? GameBegin.LoadUnder(Template, parent)?.GetComponent<NeedPlane>();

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
            var layer = m_Layer ?? SceneObject;
            var item = TakeSpare<GOALItem>(spareItems, Host, GOALView.ItemTemplate, layer) ?? CommonFunction.InstancePrefab<GOALItem>(GOALView.ItemTemplate, layer);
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
        DelayFunction.Static_RunFunctionForSeconds(leave ??= Leave, SceneObject, duration - DestroyLead);
        // The level's teaching cards (from the level data), each once per install.
        if (m_level is not null && LevelCards.AnyUnseen(m_level.mapCount))
        {
            DelayFunction.Static_RunFunctionForSecondsUnscaledTime(OpenGuide, SceneObject, duration - GuideLead);
        }

        // The "?" shows the level's cards again, and those of the obstacles its goals name.
        var help = SceneObject.Find("Panel/Help");
        help?.SetActive(m_level is not null && LevelCards.AnyHelp(m_level));
    }

    internal static void ResetForTests()
    {
        sparePanels.Clear();
        spareItems.Clear();
    }

    // The panel's end: it leaves the screen and is put away, as if destroyed. What it scheduled is called
    // off (a destroyed owner's calls are never made), its slide is dropped, and its goal widgets are put
    // away apart, since the next level may have another number of goals.
    private void Leave()
    {
        var obj = SceneObject;
        if (IsDestroyed || obj.IsDestroyPending || LoadManager.LoadTemplate(Template) is not { } template)
        {
            obj.Destroy();
            return;
        }

        DelayFunction.Static_CancelOwned(ownedHere ??= owner => owner is not null && IsUnder(owner, SceneObject));
        m_DropEffect?.Cancel();
        var itemTemplate = LoadManager.LoadTemplate(GOALView.ItemTemplate);
        foreach (var item in m_items)
        {
            if (Component.IsAlive(item))
            {
                if (itemTemplate is null)
                {
                    item.SceneObject.Destroy();
                }
                else
                {
                    spareItems.PutAway(item.SceneObject, itemTemplate);
                }
            }
        }

        m_items.Clear();
        m_level = null;
        sparePanels.PutAway(obj, template);
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }

    // A spare copy under the parent, standing as a new copy under a parent does (see CommonFunction.InstancePrefab).
    private static T? TakeSpare<T>(SpareCopies spares, GameHost host, string name, SceneObject? parent)
        where T : Component
    {
        var copy = spares.Take(host, LoadManager.LoadTemplate(name), parent);
        if (copy is null)
        {
            return null;
        }

        copy.LocalPosition = Vector3.Zero;
        copy.LocalScale = Vector3.One;
        return copy.GetComponent<T>();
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
