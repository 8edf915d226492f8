using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Rules;

/// <summary>
/// The strike of one cell by a wave or a blast, and the one place where an activation ends: the strike
/// that completes the pending work (nothing left to clear or to hit) starts the refill after a short wait.
/// </summary>
public sealed partial class GameBegin
{
    /// <summary>
    /// Strikes <paramref name="item"/>: a plain cube clears (and counts for the goals), its pending clear and
    /// hit are ticked off, its bubble is struck, and a rocket or bomb on it fires in turn. Cells still
    /// waiting to fire in the end-of-level detonation are skipped when <paramref name="_isVictoryRocket"/>.
    /// </summary>
    public void BombItem(PositionItem item, bool _isVictoryRocket)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_isVictoryRocket && VictoryRocket.Contains(item))
        {
            return;
        }

        var piece = item.m_content;
        var pending = m_normalColour.Remove(item);

        // Only a cube this activation clears bursts and counts for its goal, once: a cube already struck
        // by another wave has left the pending list, and a cube that was not a cube at the tap (freed
        // from its ice by a hit of this activation) stays on the board.
        if (pending && piece.m_type == ItemType.Normal && piece.IsShown)
        {
            item.PlayParticeSystem();
            piece.Hide();
            SendGoal(item);
        }

        var done = false;
        if (pending)
        {
            if (piece.m_type == ItemType.Normal)
            {
                Static_AddClearItem(item);
            }

            done = true;
        }

        if (m_extraEliminate.Remove(item, out var value))
        {
            item.ActionSideEliminate(value);
            done = true;
        }

        if (m_bubble.Remove(item))
        {
            item.RomoveBubble();
        }

        if (piece.m_type == ItemType.Prop)
        {
            switch (piece.m_Prop)
            {
                case PropType.Rocket0:
                case PropType.Rocket1:
                    Static_AddClearItem(item);
                    DisableRocketContent(item, piece.m_Prop);
                    break;
                case PropType.Bomb0:
                    Static_AddClearItem(item);
                    DisableBombContent(item);
                    break;
            }
        }

        // No trace line here: the trace helpers drop their text, and building it at each of a big
        // activation's hundreds of strikes (a list of every pending cell) was most of its heaviest frame.
        if (done && m_extraEliminate.Count == 0 && m_normalColour.Count == 0)
        {
            var wait = AppConfigDate.Instance.m_PropWaitDur;
            if (isVictoryRocket)
            {
                isVictoryRocket = false;
                wait = 0.5f;
            }

            EndActivationAfter(wait);
        }
    }

    /// <summary>
    /// Ends the current activation: the end-of-level detonation list is emptied and its repeat stopped,
    /// and after <paramref name="wait"/> game seconds the cleared cells are emptied and the refill runs
    /// (the board regroups and takes taps again when the refill settles).
    /// </summary>
    public void EndActivationAfter(float wait)
    {
        VictoryRocket.Clear();
        StopVictoryDetonate();
        DelayFunction.Static_RunFunctionForSeconds(
            () =>
            {
                RequestRefillPass();
                CreateAllNull(m_PositionItem);
            },
            SceneObject,
            wait);
    }
}
