using System.Globalization;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// One booster button of the bottom bar ("BottomBar@01"). It shows how many of its booster the player
/// owns (kept in the local store, 10 on a fresh install), arms the booster for the board's next tap and
/// disarms it on a second press. The change booster needs no tap: it shuffles the board at once.
/// </summary>
public sealed class UISkillButton : MyBehaviour
{
    public const string UISkillButtonSkill = GameBegin.UISkillButtonSkill;
    public const string UISkillButtonAddSkill = "UISkillButtonAddSkill";
    public const string UISkillButtonUseSkill = GameBegin.UISkillButtonUseSkill;

    /// <summary>Stock on a fresh install, and the most a top-up can bring it to.</summary>
    public const int MaxStock = 10;

    /// <summary>Game seconds during which a second arm press of the same button is ignored.</summary>
    public const float ArmCoolDown = 1.5f;

    /// <summary>Game seconds the board refuses taps after a shuffle, so the pieces settle before the next move.</summary>
    public const float ChangeTapLock = 3f;

    /// <summary>Real seconds the change button's marker stays lit after the shuffle fired.</summary>
    public const float ChangeFlagTime = 1.5f;

    /// <summary>Tint of a button whose stock is used up: greyed, with its badge at 0.</summary>
    public static readonly Color EmptyTint = new(0.62f, 0.64f, 0.72f);

    /// <summary>Which booster this button stands for (set per button in the bar).</summary>
    public UISkillType type = UISkillType.hammer;

    /// <summary>The armed marker: a glowing rim round the button.</summary>
    public SceneObject? m_Flag;

    /// <summary>The stock, as a decimal number on the count badge.</summary>
    public Text? m_desNum;

    /// <summary>The stock.</summary>
    public int m_num;

    // The count badge, and the "+" badge shown instead when the stock is used up.
    private SceneObject? m_numBadge;
    private SceneObject? m_addBadge;

    // Cached so the throttle and the delayed marker reset recognise this button's own calls.
    private DelayFunction.VoidDelegate? armStep;
    private DelayFunction.VoidDelegate? hideFlag;
    private string useEvent = string.Empty;

    /// <summary>Store key of this button's stock ("LocalKeySkill" + the booster's name).</summary>
    public static string StockKey(UISkillType type) =>
        ((uint)type < (uint)StockKeys.Length ? StockKeys[(int)type] : null) ?? LocalKey.Skill + type.ToString();

    // The stored keys of the boosters, made once (each level start reads every booster's stock).
    private static readonly string?[] StockKeys = MakeStockKeys();

    private static string?[] MakeStockKeys()
    {
        var types = Enum.GetValues<UISkillType>();
        var keys = new string?[types.Max(static t => (int)t) + 1];
        foreach (var t in types)
        {
            keys[(int)t] = LocalKey.Skill + t.ToString();
        }

        return keys;
    }

    /// <summary>The stock of a booster as stored (10 when never stored).</summary>
    public static int StoredStock(UISkillType type) => LocalDataManager.GetInt(StockKey(type), MaxStock);

    /// <summary>The press handler, bound to the button.</summary>
    public void Btn_OnClick()
    {
        var board = GameBegin._instance;
        if (board is null || board.isGameStop)
        {
            return;
        }

        // Disarming is never throttled: a player who armed by mistake takes it back at once.
        if (board.m_UISkill == type)
        {
            m_Flag?.SetActive(false);
            board.m_UISkill = UISkillType.none;
            DispathMethod.dispathEvent(itemUsePlane.ItemUsePlaneCancel, type);
            LevelSelectPlane.PlayAccepted();
            return;
        }

        DelayFunction.Static_CoolDownFun(armStep!, ArmCoolDown);
    }

    /// <summary>Arms this button's booster; the change booster fires at once instead.</summary>
    public void ArmStep()
    {
        var board = GameBegin._instance;
        if (board is null)
        {
            return;
        }

        if (m_num <= 0)
        {
            BoardEffects.PlaySound(GameBegin.ErrorSound);
            TipsView.Show(Host, Strings.Format("tip.empty", Strings.Get("booster." + type.ToString())));
            return;
        }

        // A click only for a press that arms: an empty stock buzzes alone.
        LevelSelectPlane.PlayAccepted();
        DispathMethod.dispathEvent(UISkillButtonSkill, type);
        DispathMethod.dispathEvent(itemUsePlane.ItemUsePlanePitch, type);
        board.m_UISkill = type;
        if (type != UISkillType.change)
        {
            return;
        }

        DispathMethod.dispathEvent(useEvent, type);
        board.RandomChange();
        board.m_coolTime.SetTime(ChangeTapLock);
        board.m_UISkill = UISkillType.none;
        DispathMethod.dispathEvent(itemUsePlane.ItemUsePlaneCancel, type);
        // Unscaled: the marker goes out on time even while the game clock is slowed.
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(hideFlag!, SceneObject, ChangeFlagTime);
    }

    /// <summary>"UISkillButtonSkill": the marker shows exactly when the armed kind is this button's.</summary>
    public void OnSkill(object? payload) => m_Flag?.SetActive(payload is UISkillType armed && armed == type);

    /// <summary>"UISkillButtonAddSkill" with n: the stock grows by n, never past 10 nor below 0.</summary>
    public void OnAddSkill(object? payload)
    {
        var n = payload is int value ? value : 0;
        SetNum(Math.Clamp(m_num + n, 0, MaxStock));
    }

    /// <summary>"UISkillButtonUseSkill" + name: one of this booster was spent.</summary>
    public void OnUseSkill(object? payload) => SetNum(m_num - 1);

    protected override void OnAwake()
    {
        var obj = SceneObject;
        m_Flag ??= obj.Find("Flag");
        m_numBadge = obj.Find("Num");
        m_addBadge = obj.Find("Add");
        armStep = ArmStep;
        hideFlag = HideFlag;
        m_Flag?.SetActive(false);
        m_num = StoredStock(type);
        ShowNum();
    }

    protected override void RegistEvent()
    {
        useEvent = UISkillButtonUseSkill + type.ToString();
        DispathMethod.registerEvent(UISkillButtonSkill, OnSkill);
        DispathMethod.registerEvent(UISkillButtonAddSkill, OnAddSkill);
        DispathMethod.registerEvent(useEvent, OnUseSkill);
    }

    // The children's widgets are attached after this component, and so may the button be: found on the first frame.
    protected override void OnStart()
    {
        m_desNum ??= SceneObject.Find("Num/Text")?.GetComponent<Text>();
        ShowNum();
        var button = SceneObject.GetComponent<Button>();
        if (button is not null)
        {
            button.AddListener(Btn_OnClick);
            ScreenButtons.UsePressedTwin(button);
        }
    }

    protected override void RemoveEvent()
    {
        DispathMethod.removeEvent(UISkillButtonSkill, OnSkill);
        DispathMethod.removeEvent(UISkillButtonAddSkill, OnAddSkill);
        DispathMethod.removeEvent(useEvent, OnUseSkill);
    }

    private void HideFlag() => m_Flag?.SetActive(false);

    private void SetNum(int num)
    {
        m_num = num;
        LocalDataManager.SetInt(StockKey(type), m_num);
        ShowNum();
    }

    private void ShowNum()
    {
        if (m_desNum is not null)
        {
            m_desNum.Content = m_num.ToString(CultureInfo.InvariantCulture);
        }

        // An empty stock shows 0 on its badge: a "+" would promise a way to get more that the game has not.
        m_numBadge?.SetActive(true);
        m_addBadge?.SetActive(false);
        if (SceneObject.GetComponent<Image>() is { } face && !(SceneObject.GetComponent<Button>()?.IsPressed ?? false))
        {
            face.Color = m_num > 0 ? Color.White : EmptyTint;
        }
    }
}
