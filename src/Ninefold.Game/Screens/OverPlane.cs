using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// The lose screen ("OverPlane@01"), opened by the top bar when the moves run out with goals still open.
/// It shows a copy of the goals panel as it stood at that moment (met goals with their tick, the rest
/// with what was still missing) and offers a replay or the way home to level select. The back key goes
/// home; the keyboard focus starts on the replay.
/// </summary>
public sealed class OverPlane : MyBehaviour, IBackKeyHandler, IDefaultFocus
{
    private Button? replay;

    public Button? DefaultFocus => replay;

    void IBackKeyHandler.OnBackKey() => OnNext();

    public const string Template = "OverPlane@01";

    /// <summary>Scale of the copied goals container, and of each goal widget inside it.</summary>
    public const float CopyScale = 3f;
    public const float CopyItemScale = 0.8f;

    /// <summary>Holds the copy of the goals panel.</summary>
    public SceneObject? m_grid;

    /// <summary>The copy made by <see cref="CreatePassTarget"/> (null before, or without a goals panel).</summary>
    public SceneObject? m_copy;

    /// <summary>Copies the live goals panel's container into <see cref="m_grid"/>; nothing without one.</summary>
    public void CreatePassTarget()
    {
        var source = GOALView.m_PassTarget;
        if (!SceneObject.IsAlive(source) || source!.IsDestroyPending || m_grid is null)
        {
            return;
        }

        m_copy = Host.Scene.CreateObject(source.Name, m_grid);
        m_copy.Size = source.Size;
        m_copy.Pivot = source.Pivot;
        m_copy.LocalPosition = Vector3.Zero;
        // Four goals share the width three take (the panel draws its row smaller the same way).
        var shown = source.Children.Count(c => !c.IsDestroyPending && c.ActiveSelf && c.GetComponent<GOALItem>() is not null);
        var scale = CopyScale * GOALView.Static_ItemScale(shown);
        m_copy.LocalScale = new Vector3(scale, scale, 1f);
        foreach (var child in source.Children)
        {
            if (child.IsDestroyPending || !child.ActiveSelf || child.GetComponent<GOALItem>() is not { } goal)
            {
                continue;
            }

            var copy = CommonFunction.InstancePrefab<GOALItem>(GOALView.ItemTemplate, m_copy);
            if (copy is null)
            {
                continue;
            }

            // A picture of the widget, not a second counter: nothing here listens to the goal events.
            var obj = copy.SceneObject;
            obj.LocalPosition = child.LocalPosition;
            obj.Size = child.Size;
            obj.LocalScale = new Vector3(CopyItemScale, CopyItemScale, 1f);
            copy.m_pass = goal.m_pass;
            var icon = obj.Find("Icon")?.GetComponent<Image>();
            if (icon is not null)
            {
                icon.Sprite = child.Find("Icon")?.GetComponent<Image>()?.Sprite;
            }

            CopyText(child.Find("Count")?.GetComponent<Text>(), obj.Find("Count")?.GetComponent<Text>());
            obj.Find("Tick")?.SetActive(child.Find("Tick")?.ActiveSelf == true);
        }
    }

    /// <summary>Try again: the board lays the same level out again.</summary>
    public void OnRePlay()
    {
        DispathMethod.dispathEvent(GameBegin.Replay);
        SceneObject.Destroy();
    }

    /// <summary>Home: level select shown and refreshed. The in-game screens stay switched on underneath.</summary>
    public void OnNext()
    {
        HideObjectManager.DispathEvent(HideEvent.关卡选择, true);
        DispathMethod.dispathEvent(WinPlane.LevelSelectPlaneReset);
        SceneObject.Destroy();
    }

    /// <summary>The close cross does nothing: the only ways out are replay and home.</summary>
    public void OnClose()
    {
    }

    protected override void OnAwake()
    {
        var obj = SceneObject;
        m_grid ??= obj.Find("Panel/Goals");
    }

    // The buttons' widgets are attached after this component's creation step: wired on the first frame.
    protected override void OnStart()
    {
        var obj = SceneObject;
        replay = ScreenButtons.Bind(obj, "Panel/Replay", OnRePlay);
        ScreenButtons.Bind(obj, "Panel/Home", OnNext);
        ScreenButtons.Bind(obj, "Panel/Close", OnClose);
    }

    private static void CopyText(Text? from, Text? to)
    {
        if (from is null || to is null)
        {
            return;
        }

        to.Content = from.Content;
        to.SceneObject.SetActive(from.SceneObject.ActiveSelf);
    }
}
