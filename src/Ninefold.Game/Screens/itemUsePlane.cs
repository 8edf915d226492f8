using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// The booster use panel ("ItemusePlane@01"): while a booster that waits for a tap is armed, it slides
/// down from behind the top bar and tells the player what the booster does. It rests out of sight and
/// travels the same distance in and out, so any number of round trips ends where it began.
/// </summary>
public sealed class itemUsePlane : MyBehaviour
{
    public const string Template = "ItemusePlane@01";
    public const string ItemUsePlanePitch = "itemUsePlanePitch";
    public const string ItemUsePlaneCancel = GameBegin.ItemUsePlaneCancel;

    /// <summary>Canvas units the panel travels between rest and view.</summary>
    public const float SlideDistance = 230f;

    /// <summary>Icons of the boosters that wait for a tap, in the order hammer, rocket, bomb, windmill.</summary>
    public static readonly string[] Icons = ["iteminfo_hammer", "iteminfo_rocket", "iteminfo_bomb", "iteminfo_windmil"];

    /// <summary>The booster icon.</summary>
    public Image? m_icon;

    /// <summary>One title per booster, in the order hammer, rocket, bomb, windmill.</summary>
    public readonly List<SceneObject> m_Title = [];

    /// <summary>One description per booster, same order.</summary>
    public readonly List<SceneObject> m_Des = [];

    /// <summary>True while the panel is slid in (the last request: slides are not queued).</summary>
    public bool isStatic;

    /// <summary>Index into the title, description and icon lists; -1 for a booster the panel does not describe.</summary>
    public static int IndexOf(UISkillType kind) => kind is >= UISkillType.hammer and <= UISkillType.windmill ? (int)kind - 1 : -1;

    /// <summary>"itemUsePlanePitch": slides in (once) and shows the armed booster.</summary>
    public void OnPitch(object? payload)
    {
        if (!isStatic)
        {
            Slide(WardType.Down);
            isStatic = true;
        }

        foreach (var title in m_Title)
        {
            title.SetActive(false);
        }

        foreach (var des in m_Des)
        {
            des.SetActive(false);
        }

        var at = payload is UISkillType kind ? IndexOf(kind) : -1;
        if (at < 0)
        {
            return;
        }

        if (at < m_Title.Count)
        {
            m_Title[at].SetActive(true);
        }

        if (at < m_Des.Count)
        {
            m_Des[at].SetActive(true);
        }

        if (m_icon is not null)
        {
            m_icon.Sprite = LoadManager.LoadSpriteAtlas(ScreenButtons.Atlas, Icons[at]);
        }
    }

    /// <summary>"itemUsePlaneCancel": slides out when it is in.</summary>
    public void OnCancel(object? payload)
    {
        if (!isStatic)
        {
            return;
        }

        Slide(WardType.Up);
        isStatic = false;
    }

    protected override void OnAwake()
    {
        var obj = SceneObject;
        if (m_Title.Count == 0 && obj.Find("Panel/Titles") is { } titles)
        {
            m_Title.AddRange(titles.Children);
        }

        if (m_Des.Count == 0 && obj.Find("Panel/Descriptions") is { } descriptions)
        {
            m_Des.AddRange(descriptions.Children);
        }
    }

    // The icon's picture component is attached after this one: found on the first frame.
    protected override void OnStart() => m_icon ??= SceneObject.Find("Panel/Icon")?.GetComponent<Image>();

    protected override void RegistEvent()
    {
        DispathMethod.registerEvent(ItemUsePlanePitch, OnPitch);
        DispathMethod.registerEvent(ItemUsePlaneCancel, OnCancel);
    }

    protected override void RemoveEvent()
    {
        DispathMethod.removeEvent(ItemUsePlanePitch, OnPitch);
        DispathMethod.removeEvent(ItemUsePlaneCancel, OnCancel);
    }

    // One fresh move per request: a slide-out that starts while the slide-in is still running runs beside
    // it, and both finish their own distance.
    private void Slide(WardType ward) =>
        SceneObject.AddComponent<AddMove>().OnPlayByTime(ward, SlideDistance, AppConfigDate.Instance.m_UesDur);
}
