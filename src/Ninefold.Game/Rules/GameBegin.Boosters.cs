using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;

namespace Ninefold.Game.Rules;

/// <summary>
/// Boosters and the end-of-level detonation. An armed booster (<see cref="m_UISkill"/>) is applied by the
/// next accepted tap instead of the tap itself and never costs a move; a booster that cannot act on the
/// tapped cell plays "错误音" and is not spent. When the goals are met with moves left, the victory rockets
/// fire one after another, one every m_VictoryRocket game seconds, all sharing one set of pending work.
/// </summary>
public sealed partial class GameBegin
{
    /// <summary>Prefix of the stock event of a booster really spent; the booster's name follows ("UISkillButtonUseSkillbomb").</summary>
    public const string UISkillButtonUseSkill = "UISkillButtonUseSkill";

    /// <summary>The refusal sound of a booster that cannot act on the tapped cell.</summary>
    public const string ErrorSound = "错误音";

    /// <summary>The sound of the hammer coming down on a cell it can break.</summary>
    public const string HammerSound = "锤子音效";

    /// <summary>
    /// Applies booster <paramref name="type"/> to <paramref name="item"/>. The caller disarms afterwards,
    /// whether the booster was spent or refused.
    /// </summary>
    public void UI技能(PositionItem item, UISkillType type)
    {
        ArgumentNullException.ThrowIfNull(item);
        switch (type)
        {
            case UISkillType.hammer:
                Hammer(item);
                break;
            case UISkillType.rocket:
                FireBooster(item, type, PropType.RocketCross);
                break;
            case UISkillType.bomb:
                FireBooster(item, type, PropType.Bomb0);
                break;
            case UISkillType.windmill:
                FireBooster(item, type, PropType.Windmill0 + (int)item.m_content.m_Colour);
                break;
            case UISkillType.change:
                // The change button spends its stock itself when the shuffle fires.
                RandomChange();
                break;
        }
    }

    /// <summary>True when the cell holds a plain cube; otherwise the refusal sound plays.</summary>
    public bool CheakSkill(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.m_content.m_type == ItemType.Normal)
        {
            return true;
        }

        BoardEffects.PlaySound(ErrorSound);
        if (m_UISkill != UISkillType.none)
        {
            PlayScreens.ShowTip(Host, Strings.Format("tip.needsCube", Strings.Get("booster." + m_UISkill.ToString())));
        }

        return false;
    }

    /// <summary>
    /// Starts the end-of-level detonation of <paramref name="ChangeItem"/> (the cells the top bar turned
    /// into rockets, in the order it made them): all their pending work is worked out now, then one fires
    /// every m_VictoryRocket game seconds, the first at once.
    /// </summary>
    public void VictoryDetonate(List<PositionItem> ChangeItem)
    {
        ArgumentNullException.ThrowIfNull(ChangeItem);
        VictoryRocket.Clear();
        VictoryRocket.AddRange(ChangeItem);
        newChangeItemIndex = 0;
        isVictoryRocket = true;
        m_normalColour.Clear();
        m_bubble.Clear();
        var plan = new ClearPlan(cleared: m_normalColour);
        WinAddClear(VictoryRocket, plan);
        SetPending(m_extraEliminate, SideEliminateListToDic(plan.Sides, propHits));
        StopVictoryDetonate();
        if (VictoryRocket.Count == 0)
        {
            // No cube could be made a rocket: nothing will ever strike, so nothing would start the refill
            // whose end opens the win screen. End the detonation now, as its last strike would.
            isVictoryRocket = false;
            EndActivationAfter(VictoryEndWait);
            return;
        }

        DelayFunction.Static_RunFunctionLoop(victoryDetonate ??= _VictoryDetonate, SceneObject, AppConfigDate.Instance.m_VictoryRocket, 0f);
    }

    /// <summary>Fires the next victory rocket that has not fired yet; with none left the repetition stops.</summary>
    public void _VictoryDetonate()
    {
        while (newChangeItemIndex < VictoryRocket.Count && VictoryRocket[newChangeItemIndex].IsDetonate)
        {
            newChangeItemIndex++;
        }

        if (newChangeItemIndex < VictoryRocket.Count)
        {
            var cell = VictoryRocket[newChangeItemIndex];
            DisableRocketContent(cell, cell.m_content.m_Prop);
            BombItem(cell, false);
            newChangeItemIndex++;
            return;
        }

        VictoryRocket.Clear();
        StopVictoryDetonate();
    }

    // The short wait before the refill at the end of the detonation, seconds of game time.
    private const float VictoryEndWait = 0.5f;

    private DelayFunction.VoidDelegate? victoryDetonate;

    private static void StopVictoryDetonate()
    {
        if (_instance is { } self)
        {
            // The loop is known by its method (an equal delegate): the one made once serves both.
            DelayFunction.Static_RemoveRunFunctionLoop(self.victoryDetonate ??= self._VictoryDetonate);
        }
    }

    // A booster really spent: the button of its kind lowers its stock.
    private static void SpendSkill(UISkillType type) => DispathMethod.dispathEvent(UISkillButtonUseSkill + type.ToString(), type);

    // The rocket, bomb and windmill boosters: the cube becomes the piece and fires at once as a tapped piece
    // of its kind would (pulse included), but never combines with special pieces beside it.
    private void FireBooster(PositionItem item, UISkillType type, PropType prop)
    {
        if (!CheakSkill(item))
        {
            return;
        }

        SpendSkill(type);
        item.ChangeProp(prop);
        道具格子正常(item, false);
    }

    private void Hammer(PositionItem item)
    {
        var kind = item.m_content.m_type;
        if (kind is ItemType.Collect or ItemType.Stone or ItemType.Null or ItemType.Across or ItemType.Shield
            || item.IsAcross || item.m_shield == ShieldType.Shield)
        {
            BoardEffects.PlaySound(ErrorSound);
            PlayScreens.ShowTip(Host, Strings.Get("tip.cannotHit"));
            return;
        }

        SpendSkill(UISkillType.hammer);
        BoardEffects.PlaySound(HammerSound);
        if (kind == ItemType.Normal)
        {
            普通格子正常(item, true);
            return;
        }

        if (kind == ItemType.Prop)
        {
            // The piece fires as a tap would fire it, combinations allowed, and its activation ends the
            // move by itself. Starting a refill and regrouping here as well would empty the fired cell and
            // drop new pieces under waves still on their way, and would clear the fired marks that keep
            // every piece of a chain firing once.
            道具格子正常(item, true);
            return;
        }

        // An obstacle, ice or gold: one point hit under the two-windmill cause, so balls and colour boxes
        // break whatever their colour. The board is held until the refill settles, like after any clear.
        isClickable = false;
        PositionItem.m_onClickType = OnClickType.CombineWindmill;
        item.ActionSideEliminate(2);
        RequestRefillPass();
        CreateAllNull(m_PositionItem);
        ResetOnce();
    }
}
