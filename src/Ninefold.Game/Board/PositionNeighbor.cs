using Ninefold.Game.Core;

namespace Ninefold.Game.Board;

/// <summary>
/// A cell's up to eight neighbours (row 0 at the bottom: Up is index + 9) and the area queries built on
/// them: bomb areas and the colour-group flood fill. Holes, gaps and obstacles are neighbours too;
/// callers test the state they care about.
/// </summary>
public sealed class PositionNeighbor
{
    /// <summary>Visited by the current colour-group flood fill.</summary>
    public bool IsInfection;

    public PositionItem? Owner;
    public PositionItem? Up;
    public PositionItem? Down;
    public PositionItem? Left;
    public PositionItem? Right;
    public PositionItem? UpLeft;
    public PositionItem? UpRight;
    public PositionItem? DownLeft;
    public PositionItem? DownRight;

    /// <summary>[Left if present, Owner, Right if present].</summary>
    public List<PositionItem> GetLeftRight => Present(Left, Owner, Right);

    /// <summary>[Down if present, Owner, Up if present].</summary>
    public List<PositionItem> GetDownUP => Present(Down, Owner, Up);

    public void SetPositionNeighbor(List<PositionItem> list, PositionItem owner, int index)
    {
        Owner = owner;
        SetPositionNeighborUp(list, index);
        SetPositionNeighborDown(list, index);
        SetPositionNeighborLeft(list, index);
        SetPositionNeighborRight(list, index);
        SetPositionNeighborUpLeft(list, index);
        SetPositionNeighborUpRight(list, index);
        SetPositionNeighborDownLeft(list, index);
        SetPositionNeighborDownRight(list, index);
    }

    public void SetPositionNeighborUp(List<PositionItem> list, int index) => Up = index + 9 < 81 ? At(list, index + 9) : null;

    public void SetPositionNeighborDown(List<PositionItem> list, int index) => Down = index - 9 >= 0 ? At(list, index - 9) : null;

    public void SetPositionNeighborLeft(List<PositionItem> list, int index) => Left = index % 9 != 0 ? At(list, index - 1) : null;

    public void SetPositionNeighborRight(List<PositionItem> list, int index) => Right = index % 9 != 8 ? At(list, index + 1) : null;

    public void SetPositionNeighborUpLeft(List<PositionItem> list, int index) => UpLeft = index <= 71 && index % 9 != 0 ? At(list, index + 8) : null;

    public void SetPositionNeighborUpRight(List<PositionItem> list, int index) => UpRight = index <= 71 && index % 9 != 8 ? At(list, index + 10) : null;

    public void SetPositionNeighborDownLeft(List<PositionItem> list, int index) => DownLeft = index > 8 && index % 9 != 0 ? At(list, index - 10) : null;

    public void SetPositionNeighborDownRight(List<PositionItem> list, int index) => DownRight = index >= 9 && index % 9 != 8 ? At(list, index - 8) : null;

    /// <summary>The neighbour pieces leave towards when moving in <paramref name="direction"/>.</summary>
    public PositionItem? GetNextPosition(MoveDirection direction) => direction switch
    {
        MoveDirection.Down => Down,
        MoveDirection.Up => Up,
        MoveDirection.Left => Left,
        MoveDirection.Right => Right,
        _ => null,
    };

    /// <summary>
    /// The cells a piece moving in <paramref name="direction"/> may come from, straight or diagonally:
    /// the three cells behind the owner; with none of them on the board, the two beside it.
    /// </summary>
    public List<PositionItem> GetSourceList(MoveDirection direction)
    {
        var list = new List<PositionItem>(3);
        GetSourceList(direction, list);
        return list;
    }

    /// <summary>As <see cref="GetSourceList(MoveDirection)"/>, into <paramref name="list"/> (emptied first).</summary>
    public void GetSourceList(MoveDirection direction, List<PositionItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        switch (direction)
        {
            case MoveDirection.Down:
                AddPresent(list, UpLeft, Up, UpRight);
                break;
            case MoveDirection.Up:
                AddPresent(list, DownLeft, Down, DownRight);
                break;
            case MoveDirection.Left:
                AddPresent(list, UpRight, Right, DownRight);
                break;
            case MoveDirection.Right:
                AddPresent(list, DownLeft, Left, UpLeft);
                break;
        }

        if (list.Count == 0)
        {
            switch (direction)
            {
                case MoveDirection.Down or MoveDirection.Up:
                    AddPresent(list, Left, Right, null);
                    break;
                case MoveDirection.Left or MoveDirection.Right:
                    AddPresent(list, Up, Down, null);
                    break;
            }
        }
    }

    private static void AddPresent(List<PositionItem> list, PositionItem? a, PositionItem? b, PositionItem? c)
    {
        Add(list, a);
        Add(list, b);
        Add(list, c);
    }

    /// <summary>The owner and every cell within two orthogonal steps of it (13 on an open board).</summary>
    public List<PositionItem> SetBombArea()
    {
        var list = new List<PositionItem>();
        Add(list, Owner);
        if (Up is not null)
        {
            Add(list, Up);
            Add(list, Up.m_neighbor.Up);
            Add(list, Up.m_neighbor.Right);
            Add(list, Up.m_neighbor.Left);
        }

        if (Down is not null)
        {
            Add(list, Down);
            Add(list, Down.m_neighbor.Down);
            Add(list, Down.m_neighbor.Right);
            Add(list, Down.m_neighbor.Left);
        }

        if (Left is not null)
        {
            Add(list, Left);
            Add(list, Left.m_neighbor.Left);
        }

        if (Right is not null)
        {
            Add(list, Right);
            Add(list, Right.m_neighbor.Right);
        }

        return list;
    }

    /// <summary>The bomb areas of Up, Down, Left and Right merged, first occurrence kept (25 cells on an open board).</summary>
    public List<PositionItem> SetBigBombArea()
    {
        var list = new List<PositionItem>();
        foreach (var side in (PositionItem?[])[Up, Down, Left, Right])
        {
            if (side is not null)
            {
                CommonFunction.MergeList(side.m_neighbor.SetBombArea(), ref list);
            }
        }

        return list;
    }

    /// <summary>Depth-first fill of the owner's 4-connected group within <paramref name="list"/> into <paramref name="result"/>.</summary>
    public void Infection(List<PositionItem> list, List<PositionItem> result)
    {
        if (Owner is null || IsInfection)
        {
            return;
        }

        IsInfection = true;
        CommonFunction.AddList(result, Owner);
        Infection2(Up, list, result);
        Infection2(Down, list, result);
        Infection2(Left, list, result);
        Infection2(Right, list, result);
    }

    public void Infection2(PositionItem? item, List<PositionItem> list, List<PositionItem> result)
    {
        if (item is null || item.IsInfection || !list.Contains(item))
        {
            return;
        }

        result.Add(item);
        item.m_neighbor.Infection(list, result);
    }

    // The list this cell is marked a member of while a flood fill runs over it (see MarkMembers):
    // membership in one compare instead of a search of the list for every neighbour of every cell.
    private List<PositionItem>? memberOf;

    /// <summary>
    /// Marks the cells of <paramref name="list"/> as its members (<paramref name="on"/>), or takes the marks off
    /// again; a flood fill within the list runs between the two.
    /// </summary>
    internal static void MarkMembers(List<PositionItem> list, bool on)
    {
        foreach (var cell in list)
        {
            if (cell.m_neighbor is { } n)
            {
                n.memberOf = on ? list : null;
            }
        }
    }

    /// <summary>As <see cref="Infection(List{PositionItem}, List{PositionItem})"/>, within the cells marked as members of <paramref name="members"/>.</summary>
    internal void InfectionOfMarked(List<PositionItem> members, List<PositionItem> result)
    {
        if (Owner is null || IsInfection)
        {
            return;
        }

        IsInfection = true;
        // The owner is already there when the fill came from a neighbour (SpreadToMarked adds it first).
        if (result.Count == 0 || !ReferenceEquals(result[^1], Owner))
        {
            CommonFunction.AddList(result, Owner);
        }

        SpreadToMarked(Up, members, result);
        SpreadToMarked(Down, members, result);
        SpreadToMarked(Left, members, result);
        SpreadToMarked(Right, members, result);
    }

    private static void SpreadToMarked(PositionItem? item, List<PositionItem> members, List<PositionItem> result)
    {
        if (item is null || item.IsInfection || !ReferenceEquals(item.m_neighbor.memberOf, members))
        {
            return;
        }

        result.Add(item);
        item.m_neighbor.InfectionOfMarked(members, result);
    }

    private static PositionItem? At(List<PositionItem> list, int index) => index >= 0 && index < list.Count ? list[index] : null;

    private static void Add(List<PositionItem> list, PositionItem? item)
    {
        if (item is not null)
        {
            list.Add(item);
        }
    }

    private static List<PositionItem> Present(params PositionItem?[] items)
    {
        var list = new List<PositionItem>(items.Length);
        foreach (var item in items)
        {
            Add(list, item);
        }

        return list;
    }
}
