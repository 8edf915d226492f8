using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.DevTools;

/// <summary>
/// Developer keyboard shortcuts: while one of A, S, D, Z, X, C or K is held the board taps in its developer
/// mode (horizontal, vertical or random rocket, bomb, windmill, ice, level entry); releasing any letter
/// returns to normal taps. Q held switches unlimited clearing on (any single cube clears); releasing it
/// switches it off. Live only once the developer panel has been unlocked in this run, or with the
/// developer option, so a player never sets a developer mode by accident.
/// </summary>
public sealed class TestClear : MyBehaviour
{
    /// <summary>Shows the current tap mode (the panel's label, once the panel exists).</summary>
    public static Text? Label { get; set; }

    /// <summary>Set from the developer option: the shortcuts are live without unlocking the panel.</summary>
    public static bool AlwaysOn { get; set; }

    /// <summary>The letter keys and the tap mode each sets while held.</summary>
    public Dictionary<Key, 点击操作> m_dic = [];

    /// <summary>The label the shortcuts write to.</summary>
    public Text? m_label;

    /// <summary>True while the shortcuts react to keys.</summary>
    public static bool IsLive => AlwaysOn || DeveloperModel.Unlocked;

    internal static void ResetForTests()
    {
        Label = null;
        AlwaysOn = false;
    }

    protected override void OnStart()
    {
        m_dic = new Dictionary<Key, 点击操作>
        {
            [Key.A] = 点击操作.换水平火箭,
            [Key.S] = 点击操作.换竖直火箭,
            [Key.D] = 点击操作.换随机火箭,
            [Key.Z] = 点击操作.换炸弹,
            [Key.X] = 点击操作.换风车,
            [Key.C] = 点击操作.放冰块,
            [Key.K] = 点击操作.进关卡,
        };
    }

    protected override void Update()
    {
        if (!IsLive)
        {
            return;
        }

        var input = Host.Input;
        m_label = Ninefold.Engine.Scene.Component.IsAlive(Label) ? Label : null;
        for (var key = Key.A; key <= Key.Z; key++)
        {
            if (input.WasPressed(key) && m_dic.TryGetValue(key, out var mode))
            {
                AppConfig.Static_Set点击操作(mode, m_label);
                EngineLog.Info(App.DevKeys.DescribeMode(mode));
            }
        }

        var released = false;
        for (var key = Key.A; key <= Key.Z; key++)
        {
            released |= input.WasReleased(key);
        }

        if (released && AppConfig.Static_点击操作() != 点击操作.正常)
        {
            AppConfig.Static_Set点击操作(点击操作.正常, m_label);
            EngineLog.Info(App.DevKeys.DescribeMode(点击操作.正常));
        }

        if (AppConfig.getInstance is { } settings)
        {
            if (input.WasPressed(Key.Q))
            {
                settings.is无限制清除 = true;
                EngineLog.Info("Unlimited clear: on");
            }
            else if (input.WasReleased(Key.Q) && settings.is无限制清除)
            {
                settings.is无限制清除 = false;
                EngineLog.Info("Unlimited clear: off");
            }
        }
    }
}
