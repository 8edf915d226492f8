using Ninefold.Game.Board;

namespace Ninefold.Game.Config;

/// <summary>
/// The lane faults that leave a board unable to settle: a lane whose arrows run in a circle (a piece on
/// it would fall for ever) and a cell that is on no lane (it could never be refilled). The game refuses
/// to lay out a level with either, and the level checker reports them in the same words.
/// </summary>
public static class LaneCheck
{
    private const int Cells = 81;
    private const int Hole = (int)BorderMark.Hole;
    private const int Stone = (int)Layout2Type.Stone;
    private const int Key = (int)Layout2Type.Key;

    /// <summary>The lane faults of a level's own values.</summary>
    public static List<string> Problems(LevelConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return Problems(level.GetDetail);
    }

    /// <summary>The lane faults of the values <paramref name="detail"/> gives (81 per detail, cell 0 bottom left).</summary>
    public static List<string> Problems(Func<DetailType, List<int>> detail)
    {
        ArgumentNullException.ThrowIfNull(detail);
        var origin = detail(DetailType.Origin);
        var arrow = detail(DetailType.Arrow);
        var border = detail(DetailType.Border);
        var space = detail(DetailType.Space);
        var obstacle = detail(DetailType.Layout2);
        int At(List<int> values, int i) => i < values.Count ? values[i] : 0;
        bool IsHole(int i) => At(border, i) == Hole;
        bool IsGap(int i) => At(space, i) == 0 && !IsHole(i);

        // Made only for a fault: a level is checked at every entry, and shipped levels have none.
        List<string>? problems = null;
        Span<bool> onLane = stackalloc bool[Cells];
        Span<bool> inThisLane = stackalloc bool[Cells];
        for (var i = 0; i < Cells; i++)
        {
            if (At(origin, i) != 1)
            {
                continue;
            }

            inThisLane.Clear();
            inThisLane[i] = onLane[i] = true;
            var current = i;
            while (true)
            {
                var next = Neighbour(current, At(arrow, current));
                if (next < 0 || IsHole(next))
                {
                    break;
                }

                if (inThisLane[next])
                {
                    (problems ??= []).Add($"lane from origin {CellName(i)} runs in a cycle at {CellName(next)}: it never reaches an end");
                    break;
                }

                inThisLane[next] = onLane[next] = true;
                current = next;
            }
        }

        for (var i = 0; i < Cells; i++)
        {
            var fixedObstacle = At(obstacle, i) is Stone or Key;
            if (!IsHole(i) && !IsGap(i) && !onLane[i] && !fixedObstacle)
            {
                (problems ??= []).Add($"{CellName(i)} is on no lane: it would never be refilled");
            }
        }

        return problems ?? [];
    }

    /// <summary>The faults as one line: the first three, and how many more there are.</summary>
    public static string Describe(IReadOnlyList<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var shown = string.Join("; ", problems.Take(3));
        return problems.Count > 3 ? $"{shown}; and {problems.Count - 3} more" : shown;
    }

    /// <summary>A cell as the level tools name it: "P40 (row 4, col 4)".</summary>
    public static string CellName(int cell) => $"P{cell} (row {cell / 9}, col {cell % 9})";

    /// <summary>The neighbour a piece moves to for an arrow value (mod 4 keeping the sign; negative: none), or −1.</summary>
    private static int Neighbour(int cell, int arrow)
    {
        if (arrow < 0)
        {
            return -1;
        }

        int row = cell / 9, col = cell % 9;
        return (arrow % 4) switch
        {
            0 => row > 0 ? cell - 9 : -1,
            1 => row < 8 ? cell + 9 : -1,
            2 => col > 0 ? cell - 1 : -1,
            _ => col < 8 ? cell + 1 : -1,
        };
    }
}
