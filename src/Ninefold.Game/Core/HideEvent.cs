namespace Ninefold.Game.Core;

/// <summary>Scene groups shown and hidden together; the enumerator name is the event name.</summary>
public enum HideEvent
{
    HideEnent_default = 0,
    关卡选择 = 1,
    游戏中 = 2,
}
