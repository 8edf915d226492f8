using System.Globalization;
using Ninefold.Game.Core;

namespace Ninefold.Game.Board;

/// <summary>
/// The one score flag of the game (<see cref="PositionItem.m_ScoreFlag"/>). Clears mark cells scorable and
/// special pieces register score groups and a base amount; at the start of every refill pass
/// <see cref="Execute"/> turns all of it into points. A group of n newly scored cells earns n × (5n + 10),
/// so big groups earn more per cell and a blast (scored per half, area or triple) less than one big group.
/// </summary>
public sealed class ScoreFlag
{
    /// <summary>Score groups registered since the last <see cref="Execute"/>, in registration order.</summary>
    public List<List<PositionItem>> ListScore = [];

    /// <summary>Fixed amount the next <see cref="Execute"/> adds; 0 after each.</summary>
    public int BaseScore;

    /// <summary>The next <see cref="Execute"/> first scores the whole board as one group (two windmills combined).</summary>
    public bool IsFullScreen;

    /// <summary>Points for a group of <paramref name="n"/> newly scored cells.</summary>
    public static int GroupValue(int n) => n * ((5 * n) + 10);

    /// <summary>Base score of a fired special piece; kinds without one leave <see cref="BaseScore"/> as it is.</summary>
    public void SetBaseScore(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        switch (item.m_content.m_Prop)
        {
            case PropType.Rocket0:
            case PropType.Rocket1:
                BaseScore = 45;
                break;
            case PropType.Bomb0:
                BaseScore = 95;
                break;
            case >= PropType.Windmill0 and <= PropType.Windmill6:
                BaseScore = 195;
                break;
        }
    }

    /// <summary>Base score of a combination; the windmill ones add the extra earned by the cubes they converted.</summary>
    public void SetBaseScore2(CombinePropType type, int extra)
    {
        switch (type)
        {
            case CombinePropType.Rocket:
                BaseScore = 90;
                break;
            case CombinePropType.BombRocket0:
            case CombinePropType.BombRocket1:
                BaseScore = 130;
                break;
            case CombinePropType.BigBomb:
                BaseScore = 190;
                break;
            case CombinePropType.WindmillRocket:
                BaseScore = 240 + extra;
                break;
            case CombinePropType.WindmillBomb:
                BaseScore = 290 + extra;
                break;
            case CombinePropType.Windmill:
                BaseScore = 450;
                break;
        }
    }

    /// <summary>A horizontal rocket: the row left of it (column order), then the row right of it; its own cell in neither.</summary>
    public void FlagRocket0(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var row = Row(item);
        var left = new List<PositionItem>();
        var right = new List<PositionItem>();
        foreach (var cell in row)
        {
            if (cell.m_column < item.m_column)
            {
                left.Add(cell);
            }
            else if (cell.m_column > item.m_column)
            {
                right.Add(cell);
            }
        }

        ListScore.Add(left);
        ListScore.Add(right);
    }

    /// <summary>A vertical rocket: the column below it (row order), then the column above it.</summary>
    public void FlagRocket1(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var column = Column(item);
        var below = new List<PositionItem>();
        var above = new List<PositionItem>();
        foreach (var cell in column)
        {
            if (cell.m_row < item.m_row)
            {
                below.Add(cell);
            }
            else if (cell.m_row > item.m_row)
            {
                above.Add(cell);
            }
        }

        ListScore.Add(below);
        ListScore.Add(above);
    }

    /// <summary>A bomb's area as one group.</summary>
    public void FlagBomb(List<PositionItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ListScore.Add(list);
    }

    /// <summary>A windmill's colour list as one group.</summary>
    public void FlagWindmill(List<PositionItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ListScore.Add(list);
    }

    /// <summary>Rocket with bomb, row first: each row cell's vertical triple, then each column cell's horizontal triple.</summary>
    public void FlagBombRocket0(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var cell in Row(item))
        {
            ListScore.Add(cell.m_neighbor.GetDownUP);
        }

        foreach (var cell in Column(item))
        {
            ListScore.Add(cell.m_neighbor.GetLeftRight);
        }
    }

    /// <summary>Rocket with bomb, column first: each column cell's horizontal triple, then each row cell's vertical triple.</summary>
    public void FlagBombRocket1(PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var cell in Column(item))
        {
            ListScore.Add(cell.m_neighbor.GetLeftRight);
        }

        foreach (var cell in Row(item))
        {
            ListScore.Add(cell.m_neighbor.GetDownUP);
        }
    }

    /// <summary>Counts the group's cells that are scorable and not counted yet, and marks them counted.</summary>
    public int ValidCount(List<PositionItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = 0;
        foreach (var cell in list)
        {
            if (cell.IsCanScore && !cell.IsScore)
            {
                cell.IsScore = true;
                n++;
            }
        }

        return n;
    }

    /// <summary><see cref="ValidCount"/> over every cell that is not a hole.</summary>
    public int ValidCountFullScreen()
    {
        var n = 0;
        var board = BoardInPlay.Current;
        if (board is null)
        {
            return 0;
        }

        // The board's own list, holes skipped: this runs every refill pass and should not allocate.
        foreach (var cell in board.Cells)
        {
            if (cell.m_shield == ShieldType.Normal && cell.IsCanScore && !cell.IsScore)
            {
                cell.IsScore = true;
                n++;
            }
        }

        return n;
    }

    /// <summary>The plain-clear bonus. Runs after the clear's first pass has counted its cells, so in play it adds 5 for a group that formed a special piece.</summary>
    public void NormalAddScore(List<PositionItem> list, bool isProp)
    {
        var n = ValidCount(list) + (isProp ? 1 : 0);
        int bonus;
        if (n >= 9)
        {
            bonus = 200;
        }
        else if (n >= 7)
        {
            bonus = 100;
        }
        else if (n >= 5)
        {
            bonus = 50;
        }
        else
        {
            bonus = n <= 0 ? 0 : 5 * n;
        }

        ScoreManager.AddScore(bonus);
        if (n >= 1)
        {
            Trace("正常格子 ; ", n);
        }
    }

    /// <summary>Turns everything registered since the last call into points; then starts empty again.</summary>
    public void Execute()
    {
        ScoreManager.AddScore(BaseScore);
        if (IsFullScreen)
        {
            var n = ValidCountFullScreen();
            ScoreManager.AddScore(GroupValue(n));
            Trace("算分格子 ; ", n);
        }

        foreach (var group in ListScore)
        {
            var n = ValidCount(group);
            ScoreManager.AddScore(GroupValue(n));
            Trace("算分格子 ; ", n);
        }

        // Plain clears and broken obstacles: whatever is still scorable anywhere is one more group.
        var rest = ValidCountFullScreen();
        ScoreManager.AddScore(GroupValue(rest));
        Trace("特殊格子 ; ", rest);

        ListScore.Clear();
        BaseScore = 0;
        IsFullScreen = false;
    }

    // The cell's row and column on the board in play; none without a board.
    private static List<PositionItem> Row(PositionItem item) => BoardInPlay.Current?.Row(item.m_row) ?? [];

    private static List<PositionItem> Column(PositionItem item) => BoardInPlay.Current?.Column(item.m_column) ?? [];

    // The trace text is built only while debugging: a refill pass runs this several times per move.
    private static void Trace(string label, int n)
    {
        // Formatted only when someone listens to the trace.
        if (MyDebug.Echo is not null && MyDebug.IsOn)
        {
            MyDebug.LogGreen(label + n.ToString(CultureInfo.InvariantCulture));
        }
    }
}
