using Ninefold.Game.Board;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Tools.Bot;

/// <summary>One thing the bot can do on a settled board: tap a cell, with a booster armed or not.</summary>
public readonly record struct BotAction(int Cell, UISkillType Booster = UISkillType.none)
{
    public override string ToString() => Booster == UISkillType.none ? Cell.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{Booster}@{Cell}";
}

/// <summary>A legal tap with what a player can see it would do: cells it clears and goal pieces among them.</summary>
public readonly record struct BotCandidate(BotAction Action, int Clears, int GoalHits)
{
    /// <summary>Order for a goal-minded player: goal pieces first, then everything cleared.</summary>
    public int Rank => (GoalHits * 16) + Clears;
}

/// <summary>
/// A goal piece that travels to an exit, its goal's id and the cells in its way. A collectable falls when any
/// cell along its lane below it clears (up to the first obstacle); a gold cup slides only when both cells
/// beyond its leading edge are empty at once (<see cref="NeedsAll"/>).
/// </summary>
public sealed record Gate(PositionItem Piece, int Goal, IReadOnlyList<PositionItem> Cells, bool NeedsAll)
{
    /// <summary>A tap clearing <paramref name="reach"/> moves the piece on.</summary>
    public bool OpensWith(HashSet<PositionItem> reach) => NeedsAll ? Cells.All(reach.Contains) : Cells.Any(reach.Contains);
}

/// <summary>
/// Reads a settled board the way a player looks at it: the groups and special pieces that can be tapped, how
/// many cells each would clear (a rocket its line, a bomb everything within two steps, a windmill every cube
/// of its colour, a combination by its kind), and how many of those are pieces an open goal wants.
/// </summary>
public static class BotBoard
{
    /// <summary>Goal ids of the obstacles and pieces the board reports to the goals panel.</summary>
    public static int GoalId(PositionItem cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        var piece = cell.m_content;
        return piece.m_type switch
        {
            ItemType.Normal => ColourGoal(piece.m_Colour),
            ItemType.Box => 400,
            ItemType.Ice => 411,
            ItemType.Gold => 419,
            ItemType.Key => 421,
            ItemType.Ball => 422,
            ItemType.ColourBox => 431,
            ItemType.GoldCup => CupGoal,
            ItemType.Collect or ItemType.Prop when piece.m_Prop == PropType.Collect1 => 416,
            ItemType.Collect or ItemType.Prop when piece.m_Prop == PropType.Collect2 => 410,
            ItemType.Collect or ItemType.Prop when piece.m_Prop == PropType.Dianhua => 417,
            _ => -1,
        };
    }

    /// <summary>Goal id of the gold cups.</summary>
    public const int CupGoal = 447;

    /// <summary>Goal id of a cube colour (the colour codes of the level table).</summary>
    public static int ColourGoal(ColourType colour) => colour switch
    {
        ColourType.Colour1 => 2,
        ColourType.Colour2 => 5,
        ColourType.Colour3 => 3,
        ColourType.Colour4 => 0,
        ColourType.Colour5 => 1,
        ColourType.Colour6 => 4,
        _ => -1,
    };

    /// <summary>The ids of the goals still open.</summary>
    public static HashSet<int> OpenGoals()
    {
        var open = new HashSet<int>();
        foreach (var goal in GOALItem.m_CollectList)
        {
            if (goal.m_pass is { } pass)
            {
                open.Add(pass.id);
            }
        }

        return open;
    }

    /// <summary>What is left of the goals, each goal as the share of its count still to come (0 = met), summed.</summary>
    public static double GoalsLeft()
    {
        var left = 0.0;
        foreach (var goal in GOALItem.m_CollectList)
        {
            if (goal.m_pass is { count: > 0 } pass)
            {
                left += Math.Max(0, goal.i_count_Quick) / (double)pass.count;
            }
        }

        return left;
    }

    /// <summary>Every legal tap on the board, one per group (its lowest tappable cell) and one per special piece, in cell order.</summary>
    public static List<BotCandidate> Candidates(GameBegin board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var open = OpenGoals();
        var cells = board.m_PositionItem;
        var paths = TravelPaths(board, open);
        var seen = new HashSet<List<PositionItem>>(ReferenceEqualityComparer.Instance);
        var result = new List<BotCandidate>();
        foreach (var cell in cells)
        {
            if (!Tappable(cell))
            {
                continue;
            }

            if (cell.m_content.m_type == ItemType.Prop && !IsCollectable(cell))
            {
                var (clears, hits) = PropReach(board, cell, open);
                result.Add(new BotCandidate(new BotAction(cell.Index), clears, hits));
                continue;
            }

            if (cell.m_content.m_type == ItemType.Normal && board.m_DicItemToList.TryGetValue(cell, out var group) && group.Count >= 2 && seen.Add(group))
            {
                var (clears, hits) = GroupReach(group, open);
                hits += 2 * group.Count(paths.Contains);
                result.Add(new BotCandidate(new BotAction(cell.Index), clears, hits));
            }
        }

        return result;
    }

    /// <summary>Every legal tap cell (each cell of each group and each special piece), for a player tapping at random.</summary>
    public static List<int> LegalCells(GameBegin board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var legal = new List<int>();
        foreach (var cell in board.m_PositionItem)
        {
            if (!Tappable(cell))
            {
                continue;
            }

            if ((cell.m_content.m_type == ItemType.Prop && !IsCollectable(cell))
                || (cell.m_content.m_type == ItemType.Normal && board.m_DicItemToList.TryGetValue(cell, out var group) && group.Count >= 2))
            {
                legal.Add(cell.Index);
            }
        }

        return legal;
    }

    /// <summary>
    /// Booster taps worth trying: the bomb on the plain cube with the most goal pieces within its reach, the
    /// rocket on the cube whose row and column hold the most, the hammer on a goal obstacle a clear cannot reach.
    /// Only boosters still in stock are offered.
    /// </summary>
    public static List<BotCandidate> BoosterCandidates(GameBegin board, Func<UISkillType, bool> inStock)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(inStock);
        var open = OpenGoals();
        var result = new List<BotCandidate>();
        BotCandidate? bomb = null, rocket = null, hammer = null;
        foreach (var cell in board.m_PositionItem)
        {
            if (!Tappable(cell))
            {
                continue;
            }

            if (cell.m_content.m_type == ItemType.Normal)
            {
                var (c, h) = Area(board, cell, 2, open);
                if (bomb is null || Better(h, c, bomb.Value))
                {
                    bomb = new BotCandidate(new BotAction(cell.Index, UISkillType.bomb), c, h);
                }

                var (rc, rh) = Lines(board, cell.m_row, cell.m_column, 0, open);
                if (rocket is null || Better(rh, rc, rocket.Value))
                {
                    rocket = new BotCandidate(new BotAction(cell.Index, UISkillType.rocket), rc, rh);
                }
            }
            else if (open.Contains(GoalId(cell)) && cell.m_content.m_type is ItemType.Box or ItemType.Ice or ItemType.ColourBox or ItemType.Ball)
            {
                hammer ??= new BotCandidate(new BotAction(cell.Index, UISkillType.hammer), 1, 1);
            }
        }

        foreach (var (candidate, type) in new[] { (bomb, UISkillType.bomb), (rocket, UISkillType.rocket), (hammer, UISkillType.hammer) })
        {
            if (candidate is { GoalHits: > 0 } c && inStock(type))
            {
                result.Add(c);
            }
        }

        return result;
    }

    /// <summary>
    /// Cells in the way of the goal pieces that travel (collectables, gold cups): the next cells along their
    /// lanes. Clearing them lets the pieces move on towards their exits.
    /// </summary>
    public static HashSet<PositionItem> TravelPaths(GameBegin board, HashSet<int> open)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(open);
        var paths = new HashSet<PositionItem>();
        foreach (var cell in board.m_PositionItem)
        {
            var piece = cell.m_content;
            var travels = piece.m_type is ItemType.GoldCup or ItemType.Collect || (piece.m_type == ItemType.Prop && IsCollectable(cell));
            if (!travels || !open.Contains(GoalId(cell)))
            {
                continue;
            }

            var next = cell.m_line.Next;
            for (var steps = 0; next is not null && steps < 4; steps++, next = next.m_line.Next)
            {
                if (next.m_content.m_type == ItemType.Normal)
                {
                    paths.Add(next);
                }
            }
        }

        return paths;
    }

    /// <summary>
    /// The travelling goal pieces of open goals and the cells in their way (see <see cref="Gate"/>). A piece
    /// whose way leads off the board (it stands on its last cell) has none.
    /// </summary>
    public static List<Gate> Gates(GameBegin board, HashSet<int> open)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(open);
        var gates = new List<Gate>();
        foreach (var cell in board.m_PositionItem)
        {
            var piece = cell.m_content;
            var goal = GoalId(cell);
            if (!open.Contains(goal))
            {
                continue;
            }

            if (piece.m_type == ItemType.GoldCup && piece.IsQuadCore)
            {
                var n = cell.m_neighbor;
                var (a, b) = (MoveDirection)cell.GetWeightMoveDirection() switch
                {
                    MoveDirection.Down => (n.Down, n.Right?.m_neighbor.Down),
                    MoveDirection.Up => (n.Up?.m_neighbor.Up, n.Right?.m_neighbor.Up?.m_neighbor.Up),
                    MoveDirection.Left => (n.Left, n.Up?.m_neighbor.Left),
                    MoveDirection.Right => (n.Right?.m_neighbor.Right, n.Up?.m_neighbor.Right?.m_neighbor.Right),
                    _ => (null, null),
                };
                if (a is not null && b is not null)
                {
                    gates.Add(new Gate(cell, goal, [a, b], NeedsAll: true));
                }
            }
            else if (piece.m_type == ItemType.Collect || (piece.m_type == ItemType.Prop && IsCollectable(cell)))
            {
                var way = new List<PositionItem>();
                for (var next = cell.m_line.Next; next is not null && way.Count < 8; next = next.m_line.Next)
                {
                    way.Add(next);
                    if (next.m_content.m_type is not (ItemType.Normal or ItemType.Prop))
                    {
                        break;
                    }
                }

                if (way.Count > 0)
                {
                    gates.Add(new Gate(cell, goal, way, NeedsAll: false));
                }
            }
        }

        // A collectable still waiting for its spawner comes in when the spawner's cell is refilled: when
        // anything in the column below it clears.
        foreach (var type in board.m_Collects.Distinct())
        {
            var goal = type == PropType.Collect1 ? 416 : 410;
            if (!open.Contains(goal))
            {
                continue;
            }

            foreach (var spawner in board.m_PositionItem)
            {
                if (spawner.m_collect != CollectType.Create)
                {
                    continue;
                }

                var way = new List<PositionItem> { spawner };
                for (var next = spawner.m_line.Next; next is not null && way.Count < 8 && way[^1].m_content.m_type is ItemType.Normal or ItemType.Prop; next = next.m_line.Next)
                {
                    way.Add(next);
                }

                gates.Add(new Gate(spawner, goal, way, NeedsAll: false));
            }
        }

        return gates;
    }

    /// <summary>
    /// The cells a tap on <paramref name="index"/> clears: the cube's group, or a special piece's reach (the
    /// combination's when another special piece touches it). Empty for a cell that cannot be tapped.
    /// </summary>
    public static HashSet<PositionItem> ReachCells(GameBegin board, int index)
    {
        ArgumentNullException.ThrowIfNull(board);
        var cell = board.m_PositionItem[index];
        if (!Tappable(cell))
        {
            return [];
        }

        if (cell.m_content.m_type == ItemType.Normal)
        {
            if (!board.m_DicItemToList.TryGetValue(cell, out var group) || group.Count < 2)
            {
                return [];
            }

            // A group also hits the obstacles on its four sides.
            var hit = new HashSet<PositionItem>(group);
            foreach (var member in group)
            {
                var m = member.m_neighbor;
                foreach (var side in new[] { m.Up, m.Down, m.Left, m.Right })
                {
                    if (side is not null && side.m_content.m_type is not (ItemType.Normal or ItemType.Prop or ItemType.Null) && Breaks(side, member.m_content.m_Colour))
                    {
                        hit.Add(side);
                    }
                }
            }

            return hit;
        }

        if (cell.m_content.m_type != ItemType.Prop || IsCollectable(cell))
        {
            return [];
        }

        var props = new List<int> { (int)cell.m_content.m_Prop };
        var n = cell.m_neighbor;
        foreach (var side in new[] { n.Up, n.Down, n.Left, n.Right })
        {
            if (side is not null && side.m_content.m_type == ItemType.Prop && !IsCollectable(side))
            {
                props.Add((int)side.m_content.m_Prop);
            }
        }

        var cells = board.m_PositionItem;
        IEnumerable<PositionItem> reach;
        if (props.Count >= 2)
        {
            reach = GameBegin.GetCombineProp(props, out var windmill) switch
            {
                CombinePropType.Rocket => cells.Where(c => c.m_row == cell.m_row || c.m_column == cell.m_column),
                CombinePropType.BombRocket0 or CombinePropType.BombRocket1 => cells.Where(c => Math.Abs(c.m_row - cell.m_row) <= 1 || Math.Abs(c.m_column - cell.m_column) <= 1),
                CombinePropType.BigBomb => cells.Where(c => Math.Abs(c.m_row - cell.m_row) + Math.Abs(c.m_column - cell.m_column) <= 3),
                CombinePropType.Windmill => cells,
                _ => OfColour(cells, (ColourType)(windmill - (int)PropType.Windmill0)),
            };
        }
        else
        {
            reach = cell.m_content.m_Prop switch
            {
                PropType.Rocket0 => cells.Where(c => c.m_row == cell.m_row),
                PropType.Rocket1 => cells.Where(c => c.m_column == cell.m_column),
                PropType.RocketCross => cells.Where(c => c.m_row == cell.m_row || c.m_column == cell.m_column),
                PropType.Bomb0 => cells.Where(c => Math.Abs(c.m_row - cell.m_row) + Math.Abs(c.m_column - cell.m_column) <= 2),
                _ => OfColour(cells, (ColourType)(cell.m_content.m_Prop - PropType.Windmill0)),
            };
        }

        return [.. reach.Where(OnBoard)];
    }

    /// <summary>The gates all of whose cells one legal tap on the board clears now (the piece moves on next move), by goal.</summary>
    public static Dictionary<int, int> GatesReady(GameBegin board, List<Gate> gates)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(gates);
        var ready = new Dictionary<int, int>();
        if (gates.Count == 0)
        {
            return ready;
        }

        var reaches = LegalTaps(board).Select(c => ReachCells(board, c)).ToList();
        foreach (var gate in gates)
        {
            if (reaches.Any(gate.OpensWith))
            {
                ready[gate.Goal] = ready.GetValueOrDefault(gate.Goal) + 1;
            }
        }

        return ready;
    }

    // One cell per group and every special piece: the taps that differ in what they clear.
    private static IEnumerable<int> LegalTaps(GameBegin board)
    {
        var seen = new HashSet<List<PositionItem>>(ReferenceEqualityComparer.Instance);
        foreach (var cell in board.m_PositionItem)
        {
            if (!Tappable(cell))
            {
                continue;
            }

            if (cell.m_content.m_type == ItemType.Prop && !IsCollectable(cell))
            {
                yield return cell.Index;
            }
            else if (cell.m_content.m_type == ItemType.Normal && board.m_DicItemToList.TryGetValue(cell, out var group) && group.Count >= 2 && seen.Add(group))
            {
                yield return cell.Index;
            }
        }
    }

    private static IEnumerable<PositionItem> OfColour(IEnumerable<PositionItem> cells, ColourType colour) =>
        cells.Where(c => c.m_content.m_type == ItemType.Normal && c.m_content.m_Colour == colour);

    /// <summary>Goal pieces within reach of the special pieces on the board, each piece fired alone.</summary>
    public static int PropPotential(GameBegin board, HashSet<int> open)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(open);
        var hits = 0;
        foreach (var cell in board.m_PositionItem)
        {
            if (cell.m_content.m_type == ItemType.Prop && !IsCollectable(cell) && Tappable(cell))
            {
                hits += SingleReach(board, cell, open).Hits;
            }
        }

        return hits;
    }

    private static bool Better(int hits, int clears, BotCandidate than) => hits > than.GoalHits || (hits == than.GoalHits && clears > than.Clears);

    private static bool Tappable(PositionItem cell) =>
        cell.m_shield != ShieldType.Shield && !cell.IsAcross && !cell.IsAllNull && cell.m_BorderType == BorderType.Normal;

    private static bool IsCollectable(PositionItem cell) => cell.m_content.m_Prop is PropType.Collect1 or PropType.Collect2 or PropType.Dianhua;

    // A group clears its cubes and hits what touches it on its four sides.
    private static (int Clears, int Hits) GroupReach(List<PositionItem> group, HashSet<int> open)
    {
        var hitCells = new HashSet<PositionItem>(group);
        var hits = 0;
        foreach (var cell in group)
        {
            if (open.Contains(GoalId(cell)) || (cell.m_Bubble == BubbleType.Bubble && open.Contains(201)))
            {
                hits++;
            }

            var n = cell.m_neighbor;
            foreach (var side in new[] { n.Up, n.Down, n.Left, n.Right })
            {
                if (side is not null && side.m_content.m_type is not (ItemType.Normal or ItemType.Prop or ItemType.Null) && Breaks(side, cell.m_content.m_Colour)
                    && hitCells.Add(side) && open.Contains(GoalId(side)))
                {
                    hits++;
                }
            }
        }

        return (hitCells.Count, hits);
    }

    // Balls and colour boxes take a group's hit only when the colours match (a ball of colour 0 takes any).
    private static bool Breaks(PositionItem side, ColourType colour) => side.m_content.m_type switch
    {
        ItemType.Ball => side.m_content.m_extra == 0 || side.m_content.m_extra == (int)colour,
        ItemType.ColourBox => side.m_content.m_extra == (int)colour,
        _ => true,
    };

    private static (int Clears, int Hits) PropReach(GameBegin board, PositionItem cell, HashSet<int> open)
    {
        var props = new List<int> { (int)cell.m_content.m_Prop };
        var n = cell.m_neighbor;
        foreach (var side in new[] { n.Up, n.Down, n.Left, n.Right })
        {
            if (side is not null && side.m_content.m_type == ItemType.Prop && !IsCollectable(side))
            {
                props.Add((int)side.m_content.m_Prop);
            }
        }

        if (props.Count >= 2)
        {
            return GameBegin.GetCombineProp(props, out var windmill) switch
            {
                CombinePropType.Rocket => Lines(board, cell.m_row, cell.m_column, 0, open),
                CombinePropType.BombRocket0 or CombinePropType.BombRocket1 => Lines(board, cell.m_row, cell.m_column, 1, open),
                CombinePropType.BigBomb => Area(board, cell, 3, open),
                CombinePropType.Windmill => Everything(board, open),
                _ => Colour(board, (ColourType)(windmill - (int)PropType.Windmill0), open, 5),
            };
        }

        return SingleReach(board, cell, open);
    }

    private static (int Clears, int Hits) SingleReach(GameBegin board, PositionItem cell, HashSet<int> open)
    {
        var prop = cell.m_content.m_Prop;
        return prop switch
        {
            PropType.Rocket0 => Line(board, cell.m_row, row: true, open),
            PropType.Rocket1 => Line(board, cell.m_column, row: false, open),
            PropType.RocketCross => Lines(board, cell.m_row, cell.m_column, 0, open),
            PropType.Bomb0 => Area(board, cell, 2, open),
            _ => Colour(board, (ColourType)(prop - PropType.Windmill0), open, 1),
        };
    }

    private static (int, int) Count(IEnumerable<PositionItem> cells, HashSet<int> open)
    {
        int clears = 0, hits = 0;
        foreach (var cell in cells)
        {
            if (!OnBoard(cell))
            {
                continue;
            }

            clears++;
            if (open.Contains(GoalId(cell)) || (cell.m_Bubble == BubbleType.Bubble && open.Contains(201)))
            {
                hits++;
            }
        }

        return (clears, hits);
    }

    private static bool OnBoard(PositionItem cell) => cell.m_shield != ShieldType.Shield && !cell.IsAcross && cell.m_BorderType == BorderType.Normal;

    private static (int, int) Line(GameBegin board, int index, bool row, HashSet<int> open) =>
        Count(board.m_PositionItem.Where(c => row ? c.m_row == index : c.m_column == index), open);

    private static (int, int) Lines(GameBegin board, int row, int column, int spread, HashSet<int> open) =>
        Count(board.m_PositionItem.Where(c => Math.Abs(c.m_row - row) <= spread || Math.Abs(c.m_column - column) <= spread), open);

    private static (int, int) Area(GameBegin board, PositionItem centre, int reach, HashSet<int> open) =>
        Count(board.m_PositionItem.Where(c => Math.Abs(c.m_row - centre.m_row) + Math.Abs(c.m_column - centre.m_column) <= reach), open);

    private static (int, int) Everything(GameBegin board, HashSet<int> open) => Count(board.m_PositionItem, open);

    // A windmill takes every cube of its colour; in a combination each of them fires as well (a rough
    // factor of the cells a fired piece reaches).
    private static (int, int) Colour(GameBegin board, ColourType colour, HashSet<int> open, int factor)
    {
        var (clears, hits) = Count(board.m_PositionItem.Where(c => c.m_content.m_type == ItemType.Normal && c.m_content.m_Colour == colour), open);
        return (Math.Min(81, (clears * factor) + 1), hits * factor);
    }
}
