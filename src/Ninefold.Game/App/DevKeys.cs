using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Game.App;

/// <summary>
/// Developer keys in the window: 1 .. 5 press the hammer, rocket, bomb, windmill or change button of the
/// booster bar exactly as a click would (stock, throttle and use panel included), 0 presses the armed
/// button again to disarm it; on a board without the bar they set the armed kind directly. F7 steps
/// through the developer tap modes, F8 shuffles the board (letters are the developer shortcuts of
/// <see cref="DevTools.TestClear"/>). Each key writes one log line. F7 and F8 are live only where the
/// letters are (<see cref="DevTools.TestClear.IsLive"/>): for a player, F8 would be a free change booster
/// and F7 would turn every tap into a developer mode.
/// </summary>
public sealed class DevKeys : MyBehaviour
{
    /// <summary>Steps to the next developer tap mode.</summary>
    public const Key StepModeKey = Key.F7;

    /// <summary>Shuffles the board.</summary>
    public const Key ShuffleKey = Key.F8;

    private static readonly (Key Key, UISkillType Booster)[] BoosterKeys =
    [
        (Key.D1, UISkillType.hammer),
        (Key.D2, UISkillType.rocket),
        (Key.D3, UISkillType.bomb),
        (Key.D4, UISkillType.windmill),
        (Key.D5, UISkillType.change),
    ];

    /// <summary>The mode after <paramref name="mode"/>, wrapping from the last back to 正常.</summary>
    public static 点击操作 NextMode(点击操作 mode)
    {
        var modes = Enum.GetValues<点击操作>();
        var at = Array.IndexOf(modes, mode);
        return modes[(at + 1) % modes.Length];
    }

    /// <summary>The log line of a tap mode change: "Tap mode: 换炸弹 (7)".</summary>
    public static string DescribeMode(点击操作 mode) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Tap mode: {0} ({1})", mode, (int)mode);

    /// <summary>Presses the bar's button of <paramref name="booster"/> as a click does; false when the bar has none.</summary>
    public bool PressBooster(UISkillType booster)
    {
        foreach (var root in Host.Scene.Roots)
        {
            foreach (var button in CommonFunction.GetComponentsInChildren<UISkillButton>(root))
            {
                if (button.type == booster && button.SceneObject.GetComponent<Button>() is { } widget)
                {
                    widget.Press();
                    return true;
                }
            }
        }

        return false;
    }

    protected override void Update()
    {
        var input = Host.Input;
        var board = GameBegin._instance;
        foreach (var (key, booster) in BoosterKeys)
        {
            if (!input.WasPressed(key))
            {
                continue;
            }

            if (PressBooster(booster))
            {
                EngineLog.Info("Booster button pressed: " + booster);
            }
            else if (board is not null)
            {
                // A board without the bar (a bare test scene): arm it directly.
                board.m_UISkill = booster;
                EngineLog.Info("Booster armed: " + booster);
            }
        }

        if (input.WasPressed(Key.D0) && board is not null)
        {
            if (board.m_UISkill == UISkillType.none || !PressBooster(board.m_UISkill))
            {
                board.m_UISkill = UISkillType.none;
            }

            EngineLog.Info("Booster disarmed");
        }

        if (!DevTools.TestClear.IsLive)
        {
            return;
        }

        if (input.WasPressed(StepModeKey) && AppConfig.getInstance is { } settings)
        {
            settings.m_点击操作 = NextMode(settings.m_点击操作);
            EngineLog.Info(DescribeMode(settings.m_点击操作));
        }

        if (input.WasPressed(ShuffleKey) && board is not null)
        {
            board.RandomChange();
            EngineLog.Info("Board shuffled");
        }
    }
}
