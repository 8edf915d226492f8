using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Game.Config;

namespace Ninefold.Game.Board;

/// <summary>The board outline drawn by each cell from its neighbours, and the cell's back plate.</summary>
public sealed partial class PositionItem
{
    // Edge variant per pattern of four neighbours (bit 3 first: 1 = off the board); −1 = no edge piece.
    // Top edge reads (Left, UpLeft, Right, UpRight), bottom (Left, DownLeft, Right, DownRight),
    // left (Up, UpLeft, Down, DownLeft), right (Up, UpRight, Down, DownRight).
    internal static readonly int[] TopPattern = [0, 2, 1, 0, 3, 1, 1, 3, 1, 1, 1, 3, 0, 2, 2, 0];
    internal static readonly int[] BottomPattern = [0, 2, 3, 0, 3, 1, 3, 3, 2, 2, 2, 2, 0, 2, 2, 0];
    internal static readonly int[] SidePattern = [0, 7, -1, 1, 8, 6, -1, 5, -1, -1, -1, -1, 2, 4, -1, 3];

    /// <summary>A neighbour that is missing or not drawn as board.</summary>
    public static bool IsOffBoard(PositionItem? cell) => cell is null || cell.m_BorderType == BorderType.Null;

    /// <summary>The pattern number of four neighbours, the first the highest bit.</summary>
    public static int BorderPattern(PositionItem? a, PositionItem? b, PositionItem? c, PositionItem? d) =>
        (Bit(a) << 3) | (Bit(b) << 2) | (Bit(c) << 1) | Bit(d);

    /// <summary>Shows this cell's edge, corner pieces for the board's outline; hides everything first.</summary>
    public void SetBorder()
    {
        HideAll(m_bordersUp);
        HideAll(m_bordersDown);
        HideAll(m_bordersLeft);
        HideAll(m_bordersRight);
        HideAll(m_angle);
        HideAll(m_collectTips);
        if (m_BorderType == BorderType.Null)
        {
            return;
        }

        var n = m_neighbor;
        bool upOff = IsOffBoard(n.Up), downOff = IsOffBoard(n.Down), leftOff = IsOffBoard(n.Left), rightOff = IsOffBoard(n.Right);
        bool upLeftOff = IsOffBoard(n.UpLeft), upRightOff = IsOffBoard(n.UpRight);
        bool downLeftOff = IsOffBoard(n.DownLeft), downRightOff = IsOffBoard(n.DownRight);

        if (upOff)
        {
            var shown = ShowVariant(m_bordersUp, TopPattern[BorderPattern(n.Left, n.UpLeft, n.Right, n.UpRight)]);
            if (shown && !upLeftOff)
            {
                ShowAt(m_angle, 4);
            }

            if (shown && !upRightOff)
            {
                ShowAt(m_angle, 5);
            }
        }

        if (downOff)
        {
            var shown = ShowVariant(m_bordersDown, BottomPattern[BorderPattern(n.Left, n.DownLeft, n.Right, n.DownRight)]);
            if (shown && !downLeftOff)
            {
                ShowAt(m_angle, 6);
            }

            if (shown && !downRightOff)
            {
                ShowAt(m_angle, 7);
            }
        }

        if (leftOff)
        {
            ShowVariant(m_bordersLeft, SidePattern[BorderPattern(n.Up, n.UpLeft, n.Down, n.DownLeft)]);
        }

        if (rightOff)
        {
            ShowVariant(m_bordersRight, SidePattern[BorderPattern(n.Up, n.UpRight, n.Down, n.DownRight)]);
        }

        if (leftOff && upOff && upLeftOff)
        {
            ShowAt(m_angle, 0);
        }

        if (upOff && rightOff && upRightOff)
        {
            ShowAt(m_angle, 1);
        }

        if (downOff && leftOff && downLeftOff)
        {
            ShowAt(m_angle, 2);
        }

        if (downOff && rightOff && downRightOff)
        {
            ShowAt(m_angle, 3);
        }
    }

    /// <summary>
    /// The back plate: hidden off the board; otherwise one cell wide and one cell tall, or
    /// <c>m_BlackLength</c> tall at the top of a column (the extra reaches up under the top outline).
    /// </summary>
    public void SetBackBlack()
    {
        if (m_BackBalck is null)
        {
            return;
        }

        var plate = m_BackBalck.SceneObject;
        if (m_BorderType == BorderType.Null)
        {
            plate.SetActive(false);
            return;
        }

        plate.SetActive(true);
        var tuning = AppConfigDate.Instance;
        var top = IsOffBoard(m_neighbor.Up);
        var height = top ? tuning.m_BlackLength : tuning.Cell;

        // Bottom-anchored, so a taller plate grows upwards only.
        plate.Pivot = new Vector2(0.5f, 0f);
        plate.LocalPosition = new Vector3(0f, -tuning.Cell / 2f, 0f);
        plate.Size = new Vector2(tuning.Cell, height);
        ContentItem.SetAtlasSprite(m_BackBalck, "BorderAtlas", top ? "BackBlackTop" : "BackBlack");
    }

    /// <summary>Names of the outline pieces shown now, for checks and the developer view.</summary>
    public List<string> ShownBorderParts()
    {
        var names = new List<string>();
        foreach (var list in (List<SceneObject?>[])[m_bordersUp, m_bordersDown, m_bordersLeft, m_bordersRight, m_angle, m_collectTips])
        {
            foreach (var part in list)
            {
                if (part is not null && part.ActiveSelf)
                {
                    names.Add(part.Name);
                }
            }
        }

        return names;
    }

    private static int Bit(PositionItem? cell) => IsOffBoard(cell) ? 1 : 0;

    private static bool ShowVariant(List<SceneObject?> list, int variant)
    {
        if (variant < 0 || variant >= list.Count || list[variant] is null)
        {
            return variant >= 0;
        }

        list[variant]!.SetActive(true);
        return true;
    }

    private static void ShowAt(List<SceneObject?> list, int index)
    {
        if (index < list.Count)
        {
            list[index]?.SetActive(true);
        }
    }

    private static void HideAll(List<SceneObject?> list)
    {
        foreach (var part in list)
        {
            part?.SetActive(false);
        }
    }
}
