using Ninefold.Engine.Scene;

namespace Ninefold.Game.Core;

/// <summary>
/// Shows and hides a configured set of objects when its scene group's event is dispatched: the objects of
/// <see cref="m_List"/> follow the show flag, those of <see cref="m_ListInversion"/> its opposite.
/// The settings must be in place when the component is added (it registers on creation), for example
/// <c>obj.AddComponent(new HideObjectManager { m_Event = HideEvent.游戏中 })</c>.
/// </summary>
public sealed class HideObjectManager : MyBehaviour
{
    public HideEvent m_Event;
    public List<SceneObject?> m_List = [];
    public List<SceneObject?> m_ListInversion = [];
    public bool isregisterEvent;

    // The name registered under, so a later change of m_Event still removes the right listener.
    private string? registeredName;

    /// <summary>Shows (true) or hides (false) every group configured for <paramref name="m_event"/>.</summary>
    public static void DispathEvent(HideEvent m_event, bool isHide) => DispathMethod.dispathEvent(m_event.ToString(), isHide ? BoxedTrue : BoxedFalse, false, null);

    // The show flag as a payload, boxed once each.
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    /// <summary>Listener: the payload is the show flag; anything but a bool is ignored.</summary>
    public void OnHide(object? payload)
    {
        if (payload is not bool show)
        {
            return;
        }

        foreach (var obj in m_List)
        {
            if (SceneObject.IsAlive(obj))
            {
                obj!.SetActive(show);
            }
        }

        foreach (var obj in m_ListInversion)
        {
            if (SceneObject.IsAlive(obj))
            {
                obj!.SetActive(!show);
            }
        }
    }

    protected override void RegistEvent()
    {
        if (isregisterEvent)
        {
            return;
        }

        registeredName = m_Event.ToString();
        DispathMethod.registerEvent(registeredName, OnHide);
        isregisterEvent = true;
    }

    protected override void RemoveEvent()
    {
        if (!isregisterEvent)
        {
            return;
        }

        DispathMethod.removeEvent(registeredName ?? m_Event.ToString(), OnHide);
        isregisterEvent = false;
    }
}
