namespace Ninefold.Game.Config;

/// <summary>Developer tap modes: what a tap on the board does instead of clearing a group.</summary>
public enum 点击操作
{
    正常 = 0,
    火箭炸掉整行 = 1,
    火箭炸掉整列 = 2,
    火箭炸掉整列和整列 = 3,
    换水平火箭 = 4,
    换竖直火箭 = 5,
    换随机火箭 = 6,
    换炸弹 = 7,
    换风车 = 8,
    放冰块 = 9,
    无限制清除 = 10,
    进关卡 = 11,
}
