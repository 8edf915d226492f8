using Ninefold.Engine.Assets;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Effects.Tweens;

namespace Ninefold.Game.Rules;

/// <summary>
/// Special pieces firing. A tapped rocket, bomb or windmill pulses, then fires: rockets and bombs as waves
/// that strike cells one by one (<see cref="BombItem"/>), a windmill by gathering every cube of its colour.
/// What the activation will clear and hit is worked out at the tap (<see cref="m_normalColour"/>,
/// <see cref="m_extraEliminate"/>, <see cref="m_bubble"/>) and ticked off as the waves arrive; the
/// activation ends, and the refill starts, when nothing is pending.
/// Pulse delays are real seconds (the pulse is a feel, not game logic); waves, blasts and the windmill's
/// end run on game seconds, so a slowed game slows them.
/// </summary>
public sealed partial class GameBegin
{
    public const string VibrationScreenWindmillShop = "VibrationScreenWindmillShop";

    /// <summary>
    /// Fires the special piece on <paramref name="item"/>. With <paramref name="isCanProp"/> a special piece
    /// on one of its four sides turns the tap into a combination instead.
    /// </summary>
    public void 道具格子正常(PositionItem item, bool isCanProp)
    {
        ArgumentNullException.ThrowIfNull(item);
        var piece = item.m_content;
        var prop = piece.m_Prop;
        PositionItem.m_onClickType = prop <= PropType.Bomb0 ? OnClickType.Bomb : OnClickType.Windmill;
        PositionItem.m_ScoreFlag.SetBaseScore(item);
        isClickable = false;
        if (isCanProp && IsMulPropAround(item))
        {
            CombineAround(item);
            return;
        }

        m_normalColour.Clear();
        m_bubble.Clear();
        var plan = new ClearPlan(cleared: m_normalColour);
        AddClear(item, plan);
        var goldList = plan.Gold;
        var windmillList = plan.WindmillGold;
        m_normalColour.Remove(item);
        Static_AddClearItem(item);

        var tuning = AppConfigDate.Instance;
        var gathered = windmillList.Count;
        switch (prop)
        {
            case PropType.Rocket0:
                Pulse(item, tuning.m_RocketScaleXH, tuning.m_RocketScaleYH, tuning.m_RocketScaleDurH);
                DelayFunction.Static_RunFunctionForSecondsUnscaledTime(() => DisableRocketContent(item, PropType.Rocket0), SceneObject, tuning.m_RocketScaleDurH + tuning.m_RocketWaitH);
                break;
            case PropType.Rocket1:
                Pulse(item, tuning.m_RocketScaleXV, tuning.m_RocketScaleYV, tuning.m_RocketScaleDurV);
                DelayFunction.Static_RunFunctionForSecondsUnscaledTime(() => DisableRocketContent(item, PropType.Rocket1), SceneObject, tuning.m_RocketScaleDurV + tuning.m_RocketWaitV);
                break;
            case PropType.RocketCross:
                DisableRocketCrossContent(item);
                break;
            case PropType.Bomb0:
                Pulse(item, tuning.m_BombScaleX, tuning.m_BombScaleY, tuning.m_BombScaleDur);
                DelayFunction.Static_RunFunctionForSecondsUnscaledTime(() => DisableBombContent(item), SceneObject, tuning.m_BombScaleDur + tuning.m_BombWait);
                break;
            default:
                isClickable = false;
                Pulse(item, tuning.m_WindmillScaleX, tuning.m_WindmillScaleY, tuning.m_WindmillScaleDur);
                // The list gets the windmill's own cell appended below; the gathering leaves it out.
                DelayFunction.Static_RunFunctionForSecondsUnscaledTime(
                    () =>
                    {
                        WindmillAttract(windmillList, item);
                        HideFiredPiece(item);
                    },
                    SceneObject,
                    tuning.m_WindmillScaleDur);
                DelayFunction.Static_RunFunctionForSecondsUnscaledTime(
                    static () => DispathMethod.dispathEvent(VibrationScreenWindmillShop),
                    SceneObject,
                    (tuning.m_windmillAttractSpeed * gathered) + tuning.m_windmillAttractDur);
                break;
        }

        // The point hit of a tapped special piece lands on its four sides at once. The hit map is reused
        // unless a hit brings this code back before it is done (none does now).
        var dian = pointHitsInUse ? [] : pointHits;
        var nested = pointHitsInUse;
        pointHitsInUse = true;
        try
        {
            dian.Clear();
            item.SideEliminateDian(dian);
            foreach (var (cell, value) in dian)
            {
                cell.ActionSideEliminate(value);
            }
        }
        finally
        {
            pointHitsInUse = nested;
        }

        // Built on a reused map and copied at once, as a new map was.
        propHits.Clear();
        PropSideEliminate(item, propHits);
        propHits.Remove(item);
        SetPending(m_extraEliminate, propHits);

        windmillList.Add(item);
        item.RomoveBubble();
        m_bubble.AddRange(goldList);
        foreach (var cell in windmillList)
        {
            CommonFunction.AddList(m_bubble, cell);
        }

        PositionItem.PorpGoldEliminate(goldList);
        PositionItem.NormalGoldEliminate(windmillList);
        PositionItem.BubbleEliminate(m_bubble);
        item.IsCanScore = false;

        if (prop >= PropType.Windmill1)
        {
            // A windmill has no waves: its blast hits land at the tap and its cubes clear at a fixed time.
            foreach (var (cell, value) in m_extraEliminate)
            {
                cell.ActionSideEliminate(value);
            }

            m_extraEliminate.Clear();
            var end = tuning.m_WindmillWait + (tuning.m_WindmillScaleDur + (tuning.m_windmillAttractDur + ((tuning.m_windmillAttractSpeed * gathered) + 0.5f)));
            DelayFunction.Static_RunFunctionForSeconds(() => ClearContentItemListABC(m_normalColour), SceneObject, end);
        }
    }

    /// <summary>Fires a rocket from <paramref name="item"/>: <see cref="PropType.Rocket0"/> along its row, anything else along its column.</summary>
    public void DisableRocketContent(PositionItem item, PropType type)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.IsDetonate)
        {
            return;
        }

        item.IsDetonate = true;
        HideFiredPiece(item);
        if (type == PropType.Rocket0)
        {
            RocketEffect(item, RocketWardType.Horizontal);
            RocketClear(item, RocketWardType.Horizontal);
        }
        else
        {
            RocketEffect(item, RocketWardType.Vertical);
            RocketClear(item, RocketWardType.Vertical);
        }
    }

    /// <summary>Fires a cross from <paramref name="item"/>: four half-waves start together.</summary>
    public void DisableRocketCrossContent(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.IsDetonate)
        {
            return;
        }

        item.IsDetonate = true;
        HideFiredPiece(item);
        RocketEffect(item, RocketWardType.Horizontal);
        RocketClear(item, RocketWardType.Horizontal);
        RocketEffect(item, RocketWardType.Vertical);
        RocketClear(item, RocketWardType.Vertical);
    }

    /// <summary>
    /// Three full rows and three full columns around <paramref name="item"/>: a cross from the cell, and a
    /// column from its Left and Right neighbours and a row from its Up and Down neighbours. The side lines
    /// start from the neighbours without touching their pieces: the combining pieces have left already, so
    /// a neighbour holds a cube or an obstacle, which the cross's first strike takes like any other cell
    /// (a cube bursts and counts for its goal there, an obstacle takes its hit and stays in view).
    /// </summary>
    public void DisableRocketCrossContent3(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        DisableRocketCrossContent(item);
        var around = item.m_neighbor;
        if (around.Left is { } left)
        {
            FireSideLine(left, RocketWardType.Vertical);
        }

        if (around.Right is { } right)
        {
            FireSideLine(right, RocketWardType.Vertical);
        }

        if (around.Up is { } up)
        {
            FireSideLine(up, RocketWardType.Horizontal);
        }

        if (around.Down is { } down)
        {
            FireSideLine(down, RocketWardType.Horizontal);
        }
    }

    /// <summary>The two half-waves of a rocket along its row or column, both moving outward from it.</summary>
    public void RocketClear(PositionItem item, RocketWardType ward)
    {
        ArgumentNullException.ThrowIfNull(item);
        var line = ward == RocketWardType.Horizontal ? Static_GetRow(item.m_row) : Static_GetColumn(item.m_column);
        var p = ward == RocketWardType.Horizontal ? item.m_column : item.m_row;
        p = Math.Clamp(p, 0, line.Count);
        var first = line.GetRange(0, Math.Min(p, line.Count));
        var second = p + 1 <= line.Count ? line.GetRange(p + 1, line.Count - p - 1) : [];
        RocketBomb(first, false);
        RocketBomb(second, true);
    }

    /// <summary>
    /// One half-wave: strike k lands k × 100 / m_rocketSpeed game seconds after the rocket fires, walking
    /// the list forwards (<paramref name="isNormal"/>) or backwards, so that it always starts beside the rocket.
    /// </summary>
    public void RocketBomb(List<PositionItem> items, bool isNormal)
    {
        ArgumentNullException.ThrowIfNull(items);
        var d = 100f / AppConfigDate.Instance.m_rocketSpeed;
        var count = items.Count;
        for (var k = 0; k < count; k++)
        {
            var target = isNormal ? items[k] : items[count - 1 - k];
            var strike = spareStrikes.TryPop(out var spare) ? spare : new RocketStrike(this);
            strike.Target = target;
            strike.Activation = m_activation;
            DelayFunction.Static_RunFunctionForSeconds(strike.Call, SceneObject, k * d);
        }
    }

    // Strikes waiting to land are off this stack; one is back on it once it has landed (or found its
    // activation over). One called off (a new level start) never lands and never comes back.
    private readonly Stack<RocketStrike> spareStrikes = new();

    /// <summary>One strike of a rocket's half-wave: as InActivation(() => BombItem(target, true)), reusable.</summary>
    private sealed class RocketStrike
    {
        private readonly GameBegin board;

        public RocketStrike(GameBegin board)
        {
            this.board = board;
            Call = Land;
        }

        public PositionItem? Target { get; set; }

        public int Activation { get; set; }

        public DelayFunction.VoidDelegate Call { get; }

        private void Land()
        {
            var target = Target!;
            Target = null;
            if (Activation == board.m_activation)
            {
                board.BombItem(target, true);
            }

            board.spareStrikes.Push(this);
        }
    }

    /// <summary>Fires a bomb: its blast, then after m_bombSpeed game seconds every cell of its area, its own first.</summary>
    public void DisableBombContent(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        FireBlast(item, AppConfigDate.Instance.m_bombSpeed, big: false);
    }

    /// <summary>Fires a big bomb: everything within three orthogonal steps, 0.1 game seconds after its blast.</summary>
    public void DisableBigBombContent(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        FireBlast(item, 0.1f, big: true);
    }

    /// <summary>
    /// The windmill on <paramref name="_item"/> gathers the cubes of <paramref name="_items"/> (itself left out),
    /// one every m_windmillAttractSpeed game seconds; each cube counts for the goals when it sets off. The
    /// cubes stay on the board, hidden, until the activation's end clears them.
    /// </summary>
    public void WindmillAttract(List<PositionItem> _items, PositionItem _item)
    {
        ArgumentNullException.ThrowIfNull(_items);
        ArgumentNullException.ThrowIfNull(_item);
        var tuning = AppConfigDate.Instance;
        _item.PlayWindmillParticeSystem();
        DelayFunction.Static_RunFunctionForSeconds(_item.PlayWindmillParticeSystem2, SceneObject, tuning.m_WindmillBombWait);
        var cubes = CommonFunction.RemoveList(_items, [_item]);
        for (var k = 0; k < cubes.Count; k++)
        {
            var cube = cubes[k];
            DelayFunction.Static_RunFunctionForSeconds(
                () =>
                {
                    cube.OnPlayAttractMove(cube.GetSprite(), _item, tuning.m_windmillAttractMove, tuning.m_windmillAttractScale, tuning.m_windmillAttractAlpha, tuning.m_windmillAttractDur, tuning.m_windmillAttractDur);
                    DelayFunction.Static_RunFunctionForSecondsUnscaledTime(cube.m_content.Hide, cube.SceneObject, 0.01f);
                    SendGoal(cube);
                },
                SceneObject,
                k * tuning.m_windmillAttractSpeed);
        }
    }

    /// <summary>
    /// A windmill combination with rockets: the cubes of <paramref name="windmillChange"/> (already hidden
    /// rockets) fly to the windmill and back one by one, then all fire. A colour with no cube left converts
    /// nothing and no wave would ever end the activation, so it ends here after the usual wait.
    /// </summary>
    public void WindmillAttractRocket(PositionItem _item, List<PositionItem> windmillChange, ColourType colour)
    {
        ArgumentNullException.ThrowIfNull(_item);
        ArgumentNullException.ThrowIfNull(windmillChange);
        ConvertAndFire(_item, windmillChange, isBomb: false);
    }

    /// <summary>As <see cref="WindmillAttractRocket"/> with bombs; the flights and the firing run on real seconds.</summary>
    public void WindmillAttractBomb(PositionItem _item, List<PositionItem> windmillChange, ColourType colour)
    {
        ArgumentNullException.ThrowIfNull(_item);
        ArgumentNullException.ThrowIfNull(windmillChange);
        _item.m_content.Hide();
        ConvertAndFire(_item, windmillChange, isBomb: true);
    }

    /// <summary>The double-windmill effect on the cell.</summary>
    public void BoubleWindmill(PositionItem _item)
    {
        ArgumentNullException.ThrowIfNull(_item);
        _item.OnPlaydoubleWindmill();
    }

    // ---- helpers --------------------------------------------------------------------------------------

    // A fired piece's point hits, and the blast hits of a piece, a combination or the victory rockets
    // (built here and copied into the pending hits at once), refilled each time (a cleared map enumerates
    // in insertion order as a new one does).
    private readonly Dictionary<PositionItem, int> pointHits = [];
    private readonly Dictionary<PositionItem, int> propHits = [];
    private bool pointHitsInUse;

    private static void SetPending(Dictionary<PositionItem, int> into, Dictionary<PositionItem, int> from)
    {
        into.Clear();
        foreach (var (cell, value) in from)
        {
            into[cell] = value;
        }
    }

    private static void SendGoal(PositionItem cell)
    {
        var id = cell.m_content.GOALID;
        if (!string.IsNullOrEmpty(id))
        {
            DispathMethod.dispathEvent(id, cell);
        }
    }

    // The pulse before a piece fires; the piece keeps its scale tween for the next pulse.
    private static void Pulse(PositionItem item, Curve? x, Curve? y, float duration)
    {
        var obj = item.m_content.SceneObject;
        var tween = obj.GetComponent<CurveScaleXY>() ?? obj.AddComponent<CurveScaleXY>();
        tween.OnPlay(x, y, duration);
    }

    // A fired piece leaves the board at once; the cell's piece object is reused by the refill, so its
    // pulse is stopped and its scale put back.
    private static void HideFiredPiece(PositionItem item)
    {
        var obj = item.m_content.SceneObject;
        obj.GetComponent<CurveScaleXY>()?.Stop();
        obj.LocalScale = System.Numerics.Vector3.One;
        item.m_content.Hide();
    }

    // The two halves of a rocket fly off from its cell: Left and Right, or Up and Down.
    private static void RocketEffect(PositionItem item, RocketWardType ward)
    {
        var n = item.m_neighbor;
        if (ward == RocketWardType.Horizontal)
        {
            item.PlayRocketParticeSystem(n.Left, n.Right, 0, 1, WardType.Left, WardType.Right);
        }
        else
        {
            item.PlayRocketParticeSystem(n.Up, n.Down, 2, 3, WardType.Up, WardType.Down);
        }
    }

    // One line of a 3-wide cross: the halves fly off from the cell, the cell itself is left to the cross.
    private void FireSideLine(PositionItem from, RocketWardType ward)
    {
        RocketEffect(from, ward);
        RocketClear(from, ward);
    }

    private void FireBlast(PositionItem item, float wait, bool big)
    {
        if (item.IsDetonate)
        {
            return;
        }

        item.IsDetonate = true;
        item.PlayBombParticeSystem();
        InActivation(
            () =>
            {
                HideFiredPiece(item);
                var area = big ? item.m_neighbor.SetBigBombArea() : item.m_neighbor.SetBombArea();
                foreach (var cell in area)
                {
                    BombItem(cell, true);
                }
            },
            wait);
    }

    // The conversion flights of a windmill combination, then the firing of every converted cube.
    private void ConvertAndFire(PositionItem item, List<PositionItem> windmillChange, bool isBomb)
    {
        var tuning = AppConfigDate.Instance;
        var cubes = CommonFunction.RemoveList(windmillChange, [item]);
        if (cubes.Count == 0)
        {
            EndActivationAfter(tuning.m_PropWaitDur);
            return;
        }

        for (var k = 0; k < cubes.Count; k++)
        {
            var cube = cubes[k];
            DelayFunction.VoidDelegate flight = () =>
            {
                SendGoal(cube);
                cube.WindmillChangeProp(
                    cube.m_MoveItem?.Sprite ?? cube.GetSprite(),
                    item,
                    tuning.m_windmillAttractRBMove,
                    tuning.m_windmillAttractRBScale,
                    tuning.m_windmillAttractRBAlpha,
                    tuning.m_windmillAttractRBDur,
                    tuning.m_windmillAttractRBDur,
                    tuning.m_windmillRestoreRBMove,
                    tuning.m_windmillRestoreRBScale,
                    tuning.m_windmillRestoreRBAlpha);
            };
            Schedule(flight, k * tuning.m_windmillAttractRBSpeed, realTime: isBomb);
        }

        var span = tuning.m_windmillAttractRBSpeed * cubes.Count;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(static () => DispathMethod.dispathEvent(VibrationScreenWindmillShop), SceneObject, span + tuning.m_windmillAttractRBDur);
        Schedule(
            () =>
            {
                foreach (var cube in cubes)
                {
                    if (m_extraEliminate.Remove(cube, out var value))
                    {
                        cube.ActionSideEliminate(value);
                    }

                    if (m_normalColour.Remove(cube))
                    {
                        Static_AddClearItem(cube);
                    }

                    if (isBomb)
                    {
                        BombItem(cube, true);
                    }
                    else
                    {
                        DisableRocketContent(cube, cube.m_content.m_Prop);
                    }
                }
            },
            span + (2f * tuning.m_windmillAttractRBDur),
            realTime: isBomb);
    }

    /// <summary>
    /// Makes a strike of the current activation after <paramref name="seconds"/> game seconds, unless the
    /// activation has handed over to the refill by then. Waves keep flying over cells that are already
    /// done after the last pending cell has gone; once the refill has started, such a strike would burst
    /// and count a new cube that nothing clears.
    /// </summary>
    private void InActivation(DelayFunction.VoidDelegate fun, float seconds)
    {
        var activation = m_activation;
        DelayFunction.Static_RunFunctionForSeconds(
            () =>
            {
                if (activation == m_activation)
                {
                    fun();
                }
            },
            SceneObject,
            seconds);
    }

    private void Schedule(DelayFunction.VoidDelegate fun, float seconds, bool realTime)
    {
        if (realTime)
        {
            DelayFunction.Static_RunFunctionForSecondsUnscaledTime(fun, SceneObject, seconds);
        }
        else
        {
            DelayFunction.Static_RunFunctionForSeconds(fun, SceneObject, seconds);
        }
    }
}
