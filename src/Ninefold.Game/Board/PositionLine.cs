using System.Numerics;
using Ninefold.Game.Config;

namespace Ninefold.Game.Board;

/// <summary>
/// A cell's lane link: the direction pieces leave it, the cell they go to, the cells that can feed it,
/// and the one-cell offset a fall into the next cell starts from.
/// </summary>
public sealed class PositionLine
{
    /// <summary>A <see cref="MoveDirection"/> value; negative means no outgoing direction.</summary>
    public int Direction;

    public PositionItem? Owner;

    /// <summary>The cell whose <see cref="Next"/> is this cell (the last one resolved wins).</summary>
    public PositionItem? Last;

    public PositionItem? Next;

    /// <summary>This cell's offset from the cell it moves pieces to, in board units.</summary>
    public Vector3 moveDistance;

    /// <summary>Candidate feeding cells, holes and gaps included.</summary>
    public List<PositionItem> _Source = [];

    /// <summary>Work field of the quicksand path search: the cell this one was reached from.</summary>
    public PositionItem? LastSource;

    /// <summary>The feeding cells without holes and gap cells, in order.</summary>
    public List<PositionItem> Source
    {
        get
        {
            var list = new List<PositionItem>(_Source.Count);
            foreach (var item in _Source)
            {
                if (item.m_shield != ShieldType.Shield && !item.IsAcross)
                {
                    list.Add(item);
                }
            }

            return list;
        }
    }

    /// <summary><see cref="Source"/> without fixed cells.</summary>
    public List<PositionItem> GetSourceMiss()
    {
        var list = Source;
        list.RemoveAll(static item => item.m_Fill == FillType.Fixed);
        return list;
    }

    /// <summary>Sets up the link of <paramref name="owner"/> from a level's arrow value (4 wraps to Down, −1 has no link).</summary>
    public void Resolve(PositionItem owner, int dir)
    {
        Owner = owner;
        Direction = dir % 4;
        Next = Direction >= 0 ? owner.m_neighbor.GetNextPosition((MoveDirection)Direction) : null;
        // Refilled in place: every level layout resolves all 81 links.
        owner.m_neighbor.GetSourceList((MoveDirection)Direction, _Source);
        ResolveMoveDistance(Direction);
        owner.RotateArrow((MoveDirection)Direction);
        if (Next is not null)
        {
            Next.m_line.Last = owner;
        }
    }

    /// <summary>
    /// Extends a lane downstream from its origin (the lane's only cell) by following <see cref="Next"/>,
    /// inserting each cell at the front; stops at the board edge, before a hole, and before a cell already
    /// in the lane (arrow data may loop).
    /// </summary>
    public void ResolveFindLine(List<PositionItem> line)
    {
        if (line.Count == 0)
        {
            return;
        }

        var current = line[0];
        while (true)
        {
            var next = current.m_line.Next;
            if (next is null || next.m_shield == ShieldType.Shield || line.Contains(next))
            {
                return;
            }

            line.Insert(0, next);
            current = next;
        }
    }

    /// <summary>One cell back against the direction; values outside 0 .. 3 leave the offset as it was.</summary>
    public void ResolveMoveDistance(int direction)
    {
        var cell = AppConfigDate.Instance.Cell;
        moveDistance = direction switch
        {
            (int)MoveDirection.Down => new Vector3(0, cell, 0),
            (int)MoveDirection.Up => new Vector3(0, -cell, 0),
            (int)MoveDirection.Left => new Vector3(cell, 0, 0),
            (int)MoveDirection.Right => new Vector3(-cell, 0, 0),
            _ => moveDistance,
        };
    }
}
