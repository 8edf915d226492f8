using System.Globalization;
using System.Text;
using Ninefold.Game.Config;

namespace Ninefold.Game.Board;

/// <summary>
/// The board as text: nine lines of nine letters, top row first, one letter per cell. The printer says what
/// is on each cell now (the replay tool's output, the tests' expected boards); the reader turns a board
/// written in the same letters into the nine rows of a level record, so a test or a tool can describe a
/// level the way it will be printed back.
/// </summary>
public static class BoardText
{
    /// <summary>The colour-box colour code the reader lays out: red through the tuning's colour table.</summary>
    private const int RedColourCode = 4;

    /// <summary>The letters as the replay tool prints them under its output.</summary>
    public const string Legend = """
        r o y g b p  cubes (Colour1 .. Colour6: red, orange, yellow, green, blue, purple)
        H V M W      rocket (row), rocket (column), bomb, windmill
        X S I K L C  box, stone, ice, key, ball, colour box
        G U          gold block, gold cup
        1 2 D        collectables
        0 # _        empty, hole, gap
        """;

    /// <summary>
    /// What each letter lays out when read: the level's piece, obstacle and obstacle parameter, the border mark,
    /// and whether the cell is on the board. The reader's own choices: ice, the bubble and the obstacles that
    /// stand on a piece stand on a green cube; a box takes 1 hit, a gold block 5, a colour box is red; '*' is
    /// a bubble over green (printed back as the cube under it). 'W' (windmill) is printed only: no level
    /// code makes one.
    /// </summary>
    private static readonly Dictionary<char, Code> Codes = new()
    {
        ['g'] = new(LayoutType.Green),
        ['b'] = new(LayoutType.Blue),
        ['r'] = new(LayoutType.Red),
        ['y'] = new(LayoutType.Yellow),
        ['p'] = new(LayoutType.Purple),
        ['o'] = new(LayoutType.Orange),
        ['H'] = new(LayoutType.Rocket0),
        ['V'] = new(LayoutType.Rocket1),
        ['M'] = new(LayoutType.Bomb0),
        ['X'] = new(LayoutType.Green, Layout2Type.Box, 1),
        ['S'] = new(LayoutType.Green, Layout2Type.Stone),
        ['I'] = new(LayoutType.Green, Layout2Type.Ice, 1),
        ['K'] = new(LayoutType.Green, Layout2Type.Key),
        ['L'] = new(LayoutType.Green, Layout2Type.Ball),
        ['C'] = new(LayoutType.Green, Layout2Type.ColourBox, RedColourCode),
        ['G'] = new(LayoutType.Green, Layout2Type.Gold, 5),
        ['U'] = new(LayoutType.Green, Layout2Type.GoldCup),
        ['0'] = new(LayoutType.Green, Layout2Type.Null),
        ['#'] = new(LayoutType.Green, Border: BorderMark.Hole),
        ['*'] = new(LayoutType.Green, Border: BorderMark.Bubble),
        ['1'] = new(LayoutType.Collect1),
        ['2'] = new(LayoutType.Collect2),
        ['D'] = new(LayoutType.Dianhua),
        ['_'] = new(LayoutType.Green, OnBoard: false),
    };

    /// <summary>Every letter the reader takes, in the order of <see cref="Codes"/>.</summary>
    public static string Letters { get; } = string.Concat(Codes.Keys);

    /// <summary>Any 81 cells as nine lines, top row first (see <see cref="Legend"/>).</summary>
    public static string Print(IReadOnlyList<PositionItem> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var sb = new StringBuilder();
        for (var r = 8; r >= 0; r--)
        {
            for (var c = 0; c < 9; c++)
            {
                sb.Append(Letter(cells[(r * 9) + c]));
            }

            if (r > 0)
            {
                sb.Append('\n');
            }
        }

        return sb.ToString();
    }

    /// <summary>The letter for what is on a cell now ('?' for a piece the legend has no letter for).</summary>
    public static char Letter(PositionItem cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (cell.m_shield == ShieldType.Shield)
        {
            return '#';
        }

        if (cell.IsAcross)
        {
            return '_';
        }

        var piece = cell.m_content;
        return piece.m_type switch
        {
            ItemType.Normal => "?roygbp"[(int)piece.m_Colour],
            ItemType.Prop => piece.m_Prop switch
            {
                PropType.Rocket0 => 'H',
                PropType.Rocket1 => 'V',
                PropType.Bomb0 => 'M',
                PropType.Collect1 => '1',
                PropType.Collect2 => '2',
                PropType.Dianhua => 'D',
                _ => 'W',
            },
            ItemType.Collect => piece.m_Prop switch { PropType.Collect1 => '1', PropType.Collect2 => '2', _ => 'D' },
            ItemType.Box => 'X',
            ItemType.Stone => 'S',
            ItemType.Ice => 'I',
            ItemType.Key => 'K',
            ItemType.Ball => 'L',
            ItemType.ColourBox => 'C',
            ItemType.Gold => 'G',
            ItemType.GoldCup => 'U',
            ItemType.Null => '0',
            _ => '?',
        };
    }

    /// <summary>
    /// The nine board rows of a level record (bottom row first, 14 values per cell) from a board in the
    /// letters above. Overlays in the same shape, all optional: <paramref name="arrows"/> v ^ &lt; &gt; (x: none;
    /// default all down), <paramref name="origins"/> O (default the top row), <paramref name="collect"/>
    /// E exit, N spawner. Throws <see cref="ArgumentException"/> for a board that is not nine lines of nine
    /// characters or holds a letter the reader does not take.
    /// </summary>
    public static List<string> LevelRows(string board, string? arrows = null, string? origins = null, string? collect = null)
    {
        var cells = Rows(board);
        var arrowRows = arrows is null ? null : Rows(arrows);
        var originRows = origins is null ? null : Rows(origins);
        var collectRows = collect is null ? null : Rows(collect);
        var rows = new List<string>();
        for (var r = 0; r < 9; r++)
        {
            var values = new List<int>();
            for (var c = 0; c < 9; c++)
            {
                var ch = cells[r][c];
                if (!Codes.TryGetValue(ch, out var code))
                {
                    throw new ArgumentException($"Unknown board character '{ch}'.", nameof(board));
                }

                var v = new int[LevelConfig.CellValues];
                v[(int)DetailType.Layout] = (int)code.Layout;
                v[(int)DetailType.Layout2] = code.Obstacle is { } obstacle ? (int)obstacle : 0;
                v[(int)DetailType.Layout2Prop] = code.Prop;
                v[(int)DetailType.Space] = code.OnBoard ? 1 : 0;
                v[(int)DetailType.Border] = code.Border is { } border ? (int)border : 0;
                v[(int)DetailType.Arrow] = arrowRows is null ? 0 : arrowRows[r][c] switch { '^' => 1, '<' => 2, '>' => 3, 'x' => -1, _ => 0 };
                v[(int)DetailType.Origin] = originRows is null ? (r == 8 ? 1 : 0) : (originRows[r][c] == 'O' ? 1 : 0);
                v[(int)DetailType.Collect] = collectRows is null ? 0 : collectRows[r][c] switch { 'E' => (int)CollectMark.Exit, 'N' => (int)CollectMark.Spawner, _ => 0 };
                values.AddRange(v);
            }

            rows.Add(string.Join(",", values.Select(static x => x.ToString(CultureInfo.InvariantCulture))));
        }

        return rows;
    }

    /// <summary>A board normalised (indentation and blank lines dropped), top row first.</summary>
    public static string Normalise(string board) => string.Join("\n", Lines(board));

    private static List<string> Lines(string board) =>
        [.. board.Split('\n').Select(static l => l.Trim()).Where(static l => l.Length > 0)];

    /// <summary>Board rows bottom first (row 0 = the last line written).</summary>
    private static List<string> Rows(string board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var lines = Lines(board);
        if (lines.Count != 9 || lines.Any(static l => l.Length != 9))
        {
            throw new ArgumentException("A text board has nine lines of nine characters.", nameof(board));
        }

        lines.Reverse();
        return lines;
    }

    private readonly record struct Code(LayoutType Layout, Layout2Type? Obstacle = null, int Prop = 0, BorderMark? Border = null, bool OnBoard = true);
}
