/*
 * Formats a level as plain text. Show writes the summary lines from the level itself, then wraps
 * it in a LevelBoard and prints three grids side by side, each line joined from Symbol and Mark,
 * then LaneArrow, then Param. The class keeps no state, and the colour letters come from the
 * shared tables in LevelCodes. Legend explains the characters these methods return, so a symbol
 * changed in one place has to be changed in the other.
 */
using System.Globalization;
using System.Text;
using Ninefold.Game.Config;
using static Ninefold.Tools.Level.LevelCodes;

namespace Ninefold.Tools.Level;

/// <summary>
/// A level as text, top row first as the player sees it: the board (one symbol per cell and its mark),
/// the lanes (direction arrows, origins marked) and the obstacle parameters side by side, then the
/// level's moves, colours, goals and star scores.
/// </summary>
public static class LevelPrinter
{
    public const string Legend = """
        board   .  random cube          g b r y p o  green blue red yellow purple orange cube
                =  horizontal rocket    |  vertical rocket     *  bomb
                @  duck (collectable 1) &  cupcake (coll. 2)   %  telephone
                B  strapped box         S  stone               I  ice (piece under it in the params block)
                K  toaster (goal key)   O  ball                C  colour box
                G  gold gem block (2x2) U  gold cup (2x2)      E  empty, filled by the first refill
                #  hole (not board)     _  gap (pieces fall through)   ?  a code the board does not know
        marks   ^  bubble               $  collect exit        +  spawner of collectables
        lanes   ↓ ↑ ← →  direction pieces move out of the cell   ·  no direction
                o  lane origin (new pieces enter here)           blank: hole
        params  box, ice and gold: hit points; ball and colour box: its colour (a = any colour);
                ice: hit points then the frozen piece (2r = two-hit ice over a red cube)
        cells   row 0 is the bottom row, column 0 the left; cell P(row*9+col), as in the game
        """;

    public static string Show(LevelConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"level {level.mapCount}  moves {level.moveCount}  next {level.nextId}\n");
        sb.Append("colours ").Append(Weights(level.blockRatio)).Append('\n');
        sb.Append("goals   ").Append(level.passTatgets.Count == 0 ? "(none)" : string.Join(", ", level.passTatgets.Select(g => $"{GoalName(g.id)} {g.count}"))).Append('\n');
        sb.Append("stars   ").Append(string.Join(" / ", level.scores)).Append('\n');
        // A row should hold 9 cells of 14 values, 126 in all. One row of another length is enough
        // for the note, and printing goes on regardless.
        if (level.m_line.Any(r => r.Count != LevelConfig.RowLength))
        {
            sb.Append("note    a board row does not hold 126 numbers: the game reads its cells as gaps\n");
        }

        var board = new LevelBoard(level);
        sb.Append(inv, $"lanes   {board.Lanes.Count}\n\n");
        const string Columns = "0  1  2  3  4  5  6  7  8";
        sb.Append("     board                        lanes                        params\n");
        sb.Append("     ").Append(Columns).Append("    ").Append(Columns).Append("    ").Append(Columns).Append('\n');
        // Row 0 is the bottom row, so counting down puts the top of the board first.
        for (var row = 8; row >= 0; row--)
        {
            var line = new StringBuilder();
            line.Append(inv, $"  {row}  ");
            for (var col = 0; col < 9; col++)
            {
                var i = (row * 9) + col;
                // Symbol, mark and a space make each cell three characters wide, the width the
                // other two grids keep as well.
                line.Append(Symbol(board, i)).Append(Mark(board, i)).Append(' ');
            }

            line.Append("   ");
            for (var col = 0; col < 9; col++)
            {
                var i = (row * 9) + col;
                // A hole prints blanks even if its data carries an arrow. Elsewhere the character
                // after the arrow tells whether the cell is a lane origin.
                line.Append(board.IsHole(i) ? "  " : LaneArrow(board.Arrow(i)) + (board.IsOrigin(i) ? "o" : " ")).Append(' ');
            }

            line.Append("   ");
            for (var col = 0; col < 9; col++)
            {
                line.Append(Param(board, (row * 9) + col).PadRight(3));
            }

            // Trimming drops the padding of the last column; the blanks inside the line stay and
            // hold the columns in place.
            sb.Append(line.ToString().TrimEnd()).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>The board's one symbol for a cell: hole and gap first (they hide everything), then the obstacle, then the piece.</summary>
    public static char Symbol(LevelBoard board, int i)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.IsHole(i))
        {
            return '#';
        }

        if (board.IsGap(i))
        {
            return '_';
        }

        // The piece shows only where there is no obstacle. Ice therefore hides its piece here, and
        // Param prints that piece's symbol instead.
        return board.Obstacle(i) switch
        {
            None => PieceSymbol(board.Piece(i)),
            Ice => 'I',
            Box => 'B',
            Stone => 'S',
            Key => 'K',
            Ball => 'O',
            ColourBox => 'C',
            Gold => 'G',
            GoldCup => 'U',
            Empty => 'E',
            _ => '?',
        };
    }

    /// <summary>
    /// Codes 0 to 5 index ColourLetters directly, so 3 gives 'y'. A code without a case gives '?',
    /// which makes it visible in the grid.
    /// </summary>
    public static char PieceSymbol(int code) => code switch
    {
        RandomCube => '.',
        >= 0 and <= 5 => ColourLetters[code],
        Rocket0 => '=',
        Rocket1 => '|',
        Bomb0 => '*',
        Collect1 => '@',
        Collect2 => '&',
        Dianhua => '%',
        _ => '?',
    };

    /// <summary>
    /// The value is reduced by Direction first: an arrow of 5 leaves 5 % 4 = 1 and prints as up,
    /// while a negative one prints as the dot.
    /// </summary>
    public static string LaneArrow(int arrow) => Direction(arrow) switch
    {
        Down => "↓",
        Up => "↑",
        Left => "←",
        Right => "→",
        _ => "·",
    };

    /// <summary>
    /// There is room for one mark, so the order decides: a bubble hides an exit or spawner on the
    /// same cell.
    /// </summary>
    private static char Mark(LevelBoard board, int i) =>
        board.IsBubble(i) ? '^' : board.Collect(i) == Exit ? '$' : board.Collect(i) == Spawner ? '+' : ' ';

    /// <summary>
    /// Ice joins its hit points and the symbol of the piece below, for example "2r" for two hits
    /// over a red cube. Obstacles without a parameter to show, and cells without an obstacle, give
    /// a dot.
    /// </summary>
    private static string Param(LevelBoard board, int i)
    {
        var p = board.Prop(i);
        return board.Obstacle(i) switch
        {
            Box or Gold => p.ToString(CultureInfo.InvariantCulture),
            Ice => p.ToString(CultureInfo.InvariantCulture) + PieceSymbol(board.Piece(i)),
            Ball or ColourBox => ColourLetter(p),
            _ => ".",
        };
    }

    /// <summary>The colour letter of a ball or colour box code under the shipped tuning table; a for any colour.</summary>
    private static string ColourLetter(int code)
    {
        var table = LevelChecker.ShippedChangeColour;
        // The code selects a colour value, with −1 standing for a code outside the table. Since −1
        // is not in IndexToColourType either, such a code ends as "?".
        var ct = code >= 0 && code < table.Length ? table[code] : -1;
        // Turns the colour value back into a letter index: value 1 is found at position 2, which
        // is 'r'. Value 0 is not in the array and is handled separately as "a".
        var index = Array.IndexOf(IndexToColourType, ct);
        return ct == 0 ? "a" : index >= 0 ? ColourLetters[index].ToString() : "?";
    }

    private static string Weights(List<int> ratio)
    {
        var parts = new List<string>();
        for (var i = 0; i < ratio.Count; i++)
        {
            // Entries past the six names are labelled orange too, just as the preview's
            // RandomColour gives orange for an index above 4.
            parts.Add($"{(i < ColourNames.Length ? ColourNames[i] : "orange")} {ratio[i]}");
        }

        return parts.Count == 0 ? "(none)" : string.Join(", ", parts);
    }
}
