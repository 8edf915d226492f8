using System.Globalization;
using Ninefold.Engine.Rendering;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Rules;

/// <summary>
/// Combinations of special pieces. A tapped special piece that touches others on its four sides takes
/// them all in: they leave the board at once, fly their pictures into the tapped cell over m_blendDur,
/// and one stronger effect fires from there. The two highest pieces decide the kind. Every wait below is
/// in game seconds from the tap; the rocket, bomb and windmill kinds end through the strikes of their
/// waves (<see cref="BombItem"/>), two windmills end with one clear of the whole board.
/// </summary>
public sealed partial class GameBegin
{
    /// <summary>Game seconds from the tap to the combination's gold hits and base score (sooner when the activation ends first).</summary>
    public const float CombineScoreTime = 2.8f;

    // The gold hits and base score of the combination in progress until they have run; null otherwise.
    private DelayFunction.VoidDelegate? m_combineStep;

    /// <summary>The start value of the windmill colour: Windmill1, so Colour1 when no windmill takes part.</summary>
    public const int CombineDefaultWindmill = (int)PropType.Windmill1;

    /// <summary>The cell exists and holds a special piece.</summary>
    public static bool _IsMulProp(PositionItem? item) => item is not null && item.m_content.m_type == ItemType.Prop;

    /// <summary>One of the cell's Up, Down, Left, Right neighbours holds a special piece (diagonals do not count).</summary>
    public static bool IsMulProp(PositionItem? item)
    {
        if (item is null)
        {
            return false;
        }

        var n = item.m_neighbor;
        return _IsMulProp(n.Up) || _IsMulProp(n.Down) || _IsMulProp(n.Left) || _IsMulProp(n.Right);
    }

    /// <summary>
    /// The kind of combination for the <see cref="PropType"/> values in <paramref name="props"/> (the tapped
    /// piece and every touching special piece; at least two). Only the two highest decide. A windmill
    /// combination sets <paramref name="windillcolour"/> to the highest windmill's value (its colour is that
    /// value − 4); every other kind gives <see cref="CombineDefaultWindmill"/>.
    /// </summary>
    public static CombinePropType GetCombineProp(List<int> props, out int windillcolour)
    {
        ArgumentNullException.ThrowIfNull(props);
        if (props.Count < 2)
        {
            throw new ArgumentException("A combination needs at least two special pieces.", nameof(props));
        }

        var sorted = new List<int>(props);
        sorted.Sort(static (a, b) => b.CompareTo(a));
        var h = sorted[0];
        var s = sorted[1];
        windillcolour = CombineDefaultWindmill;
        const int windmill = (int)PropType.Windmill0;
        const int bomb = (int)PropType.Bomb0;
        if (s >= windmill)
        {
            return CombinePropType.Windmill;
        }

        if (h >= windmill)
        {
            windillcolour = h;
            return s == bomb ? CombinePropType.WindmillBomb : CombinePropType.WindmillRocket;
        }

        if (h <= (int)PropType.RocketCross)
        {
            return CombinePropType.Rocket;
        }

        if (s == bomb)
        {
            return CombinePropType.BigBomb;
        }

        return s == (int)PropType.Rocket1 ? CombinePropType.BombRocket1 : CombinePropType.BombRocket0;
    }

    /// <summary>Empties every orthogonal neighbour holding a special piece, then the cell itself.</summary>
    public static void PropSetNull(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var side in Around(item))
        {
            if (_IsMulProp(side))
            {
                side!.SetNullPosition();
            }
        }

        item.SetNullPosition();
    }

    /// <summary>
    /// Runs the combination centred on <paramref name="item"/>: the touching special pieces are taken in,
    /// the clear set is worked out at once (<see cref="CombineAddClear"/>) and the effect of
    /// the chosen kind fires after the pieces have flown together.
    /// </summary>
    public void CombineProp(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var tuning = AppConfigDate.Instance;
        var props = new List<int> { (int)item.m_content.m_Prop };
        var removeList = new List<PositionItem>();
        foreach (var side in Around(item))
        {
            if (_IsMulProp(side))
            {
                props.Add((int)side!.m_content.m_Prop);
                removeList.Add(side);
            }
        }

        RemoveBlendTipsEffect(removeList, item);
        var kind = GetCombineProp(props, out var windillcolour);
        var colour = (ColourType)(windillcolour - (int)PropType.Windmill0);
        var plan = new ClearPlan(cleared: m_normalColour);
        var goldItems = plan.Gold;
        var windmillGoldItems = plan.WindmillGold;
        var windmillChange = plan.WindmillChange;

        // The pictures are taken before the pieces leave: an emptied cell keeps nothing to show.
        var pictures = new List<Sprite?>(removeList.Count);
        foreach (var cell in removeList)
        {
            pictures.Add(cell.GetTargetSprite(cell));
        }

        // A combination is a blast for the obstacles; two windmills make it their own cause below.
        PositionItem.m_onClickType = OnClickType.Bomb;
        PropSetNull(item);
        m_normalColour.Clear();
        m_bubble.Clear();
        for (var i = 0; i < removeList.Count; i++)
        {
            removeList[i].OnPlayAttractMove(pictures[i], item, tuning.m_blendMove, tuning.m_blendScale, tuning.m_blendAlpha, tuning.m_blendDur, tuning.m_blendDur);
        }

        // The tapped cell's piece object stays up: it carries the combination's look until it fires.
        item.m_content.Show();
        if (kind is CombinePropType.WindmillRocket or CombinePropType.WindmillBomb)
        {
            // The emptied cell takes the windmill's colour: the windmill effects and the pictures the
            // converted cubes fly out with are drawn in it.
            item.m_content.m_Colour = colour;
        }

        removeList.Add(item);
        CombineAddClear(item, kind, colour, removeList, plan);
        var extraScore = plan.ExtraScore;
        m_normalColour.Remove(item);
        Static_AddClearItem(item);
        MyDebug.Log("风车数量" + windmillChange.Count.ToString(CultureInfo.InvariantCulture));

        var hits = SideEliminateListToDic(plan.Sides, propHits);
        hits.Remove(item);
        SetPending(m_extraEliminate, hits);

        var dian = new Dictionary<PositionItem, int>();
        item.SideEliminateDian(dian);
        foreach (var (cell, value) in dian)
        {
            cell.ActionSideEliminate(value);
        }

        ScheduleCombination(item, kind, colour, windmillChange);

        m_bubble.AddRange(goldItems);
        foreach (var cell in windmillGoldItems)
        {
            CommonFunction.AddList(m_bubble, cell);
        }

        // The gold hits and the base score belong to this activation: at 2.8 game seconds, or at the
        // hand-over to the refill if that comes first, before the first pass scores. The base replaces
        // the one the tapped piece set when it was tapped.
        DelayFunction.VoidDelegate step = () =>
        {
            windmillGoldItems.Add(item);
            PositionItem.PorpGoldEliminate(goldItems);
            PositionItem.NormalGoldEliminate(windmillGoldItems);
            PositionItem.m_ScoreFlag.SetBaseScore2(kind, extraScore);
        };
        m_combineStep = step;
        After(
            () =>
            {
                if (m_combineStep == step)
                {
                    RunCombineStep();
                }
            },
            CombineScoreTime);
    }

    /// <summary>
    /// Runs the gold hits and base score of the combination in progress, if it has not had them yet.
    /// Every refill pass calls it first, so an activation that hands over to the refill before 2.8 game
    /// seconds is scored in full in its own move.
    /// </summary>
    public void RunCombineStep()
    {
        if (m_combineStep is { } step)
        {
            m_combineStep = null;
            step();
        }
    }

    // The firing of each kind once the pieces have flown together (all game seconds from the tap).
    private void ScheduleCombination(PositionItem item, CombinePropType kind, ColourType colour, List<PositionItem> windmillChange)
    {
        var tuning = AppConfigDate.Instance;
        var blend = tuning.m_blendDur;
        switch (kind)
        {
            case CombinePropType.Rocket:
                After(() => item.m_content.SetCombineIcon("RocketCorss"), blend);
                After(() => DisableRocketCrossContent(item), blend + tuning.m_blendwaitRR);
                break;
            case CombinePropType.BombRocket0:
            case CombinePropType.BombRocket1:
                After(item.OnPlayermmCombineRocketBomb, blend);
                After(item.PlayBombParticeSystem, blend + tuning.m_blendwaitRBBombWait);
                After(() => DisableRocketCrossContent3(item), blend + tuning.m_blendwaitRB);
                break;
            case CombinePropType.BigBomb:
                After(item.OnPlayCombineBombBomb, blend);
                After(() => DisableBigBombContent(item), blend + tuning.m_blendwaitBB);
                break;
            case CombinePropType.WindmillRocket:
            case CombinePropType.WindmillBomb:
                After(
                    () =>
                    {
                        item.PlayWindmillParticeSystem();
                        item.m_content.Hide();
                    },
                    blend);
                After(item.PlayWindmillParticeSystem2, tuning.m_WindmillBombWait);
                After(
                    () =>
                    {
                        // With no cube of the colour left these end the activation themselves, after the
                        // usual wait: nothing is pending and no strike would ever start the refill.
                        if (kind == CombinePropType.WindmillBomb)
                        {
                            WindmillAttractBomb(item, windmillChange, colour);
                        }
                        else
                        {
                            WindmillAttractRocket(item, windmillChange, colour);
                        }
                    },
                    blend + tuning.m_blendwaitWRB);
                break;
            case CombinePropType.Windmill:
                After(
                    () =>
                    {
                        BoubleWindmill(item);
                        item.m_content.Hide();
                    },
                    blend);
                After(ClearWholeBoard, blend + tuning.m_blendwaitWW);
                break;
        }
    }

    // Two windmills: everything goes at the same moment, and the refill starts.
    private void ClearWholeBoard()
    {
        PositionItem.BubbleEliminate(m_bubble);
        m_bubble.Clear();
        foreach (var cell in m_normalColour)
        {
            cell.PlayParticeSystem();
        }

        PositionItem.Static_NoticeCollect(m_normalColour, null, 0f);
        foreach (var (cell, value) in m_extraEliminate)
        {
            cell.ActionSideEliminate(value);
        }

        m_extraEliminate.Clear();
        ClearContentItemListABC(m_normalColour);
        m_normalColour.Clear();
    }

    private void After(DelayFunction.VoidDelegate fun, float seconds) => DelayFunction.Static_RunFunctionForSeconds(fun, SceneObject, seconds);

    private static PositionItem?[] Around(PositionItem item)
    {
        var n = item.m_neighbor;
        return [n.Up, n.Down, n.Left, n.Right];
    }
}
