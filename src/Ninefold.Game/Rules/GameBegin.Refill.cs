using Ninefold.Game.Board;
using Ninefold.Game.Core;

namespace Ninefold.Game.Rules;

/// <summary>The refill: after every clear the board empties the cleared cells and fills itself in passes.</summary>
public sealed partial class GameBegin
{
    /// <summary>One refill pass; the completion callback of every normal and 2 x 2 pass.</summary>
    public void OnAnimatorMoveEnd()
    {
        ClearCell();
        FillOver();
    }

    /// <summary>A refill pass on the live board; nothing without one.</summary>
    public static void Static_OnAnimatorMoveEnd() => _instance?.OnAnimatorMoveEnd();

    /// <summary>A refill pass on the live board (used by collect exits and gold blocks); nothing without one.</summary>
    public static void Static_CheakOptimumDropLine() => _instance?.OnAnimatorMoveEnd();

    /// <summary>Empties every cell on the cleared-cell list, in order, and empties the list.</summary>
    public void ClearCell()
    {
        if (m_ClearCell.Count == 0)
        {
            return;
        }

        MyDebug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "消除记录内容 {0}", m_ClearCell.Count));
        foreach (var cell in m_ClearCell)
        {
            cell.ClearContentItem();
        }

        m_ClearCell.Clear();
    }

    /// <summary>End of the refill: regroup, accept taps, tell the top bar.</summary>
    public void FillOver()
    {
        ResetOnce();
        isClickable = true;
        DispathMethod.dispathEvent(MoveEnd);
    }
}
