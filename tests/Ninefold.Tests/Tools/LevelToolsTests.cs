/*
 * Tests the level tools: the table checker, the text printer of a level, and the painter that
 * turns draw commands into a bitmap. The checker tests start from one valid fixture row; Broken
 * puts a single named fault into it, and Check parses the result as a small table and returns the
 * problems found. The printer test parses a fixture row in the same way and compares lines of the
 * printed board. The painter tests draw small quads and read single pixels back. Parsed levels end
 * up in the static ConfigManager, which is cleared after each test.
 */
using System.Numerics;
using Ninefold.Engine.Rendering;
using Ninefold.Game.Config;
using Ninefold.Tools.Level;
using Ninefold.Tools.Rendering;
using SkiaSharp;
using static Ninefold.Tools.Level.LevelCodes;

namespace Ninefold.Tests.Tools;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so Dispose runs
/// between cases and no level table is left over for the next one.
/// </summary>
public sealed class LevelToolsTests : IDisposable
{
    public void Dispose() => ConfigManager.Dispose();

    [Fact]
    public void EveryShippedLevelAndTestTablePassesTheCheck()
    {
        var table = LevelTable.Load();
        var problems = LevelChecker.CheckTable(table);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Pins the number of levels too, so a table that lost rows at its end cannot pass as free
        // of problems.
        Assert.Equal(40, table.Ids.Count);

        var tests = LevelChecker.CheckTestTables(Path.Combine(Ninefold.Tools.RepoPaths.Content(), "TextAsset"));
        Assert.True(tests.Count == 0, string.Join("\n", tests));
    }

    /// <summary>
    /// The baseline for the fault cases below: if this row had a problem of its own, a fault case
    /// could no longer show that its change caused the message.
    /// </summary>
    [Fact]
    public void TheValidFixtureRowPasses()
    {
        var problems = Check(ValidLine(ValidCells()));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>One deliberate fault per case, made from the valid fixture row; the checker must name it.</summary>
    [Theory]
    [InlineData("short row", "expected 19 cells")]
    [InlineData("board row of 125", "has 125 numbers")]
    [InlineData("not a number", "is not a whole number")]
    [InlineData("piece code", "piece code 7")]
    [InlineData("obstacle code", "obstacle code 401")]
    [InlineData("unused slot", "unused slot 6")]
    [InlineData("lone gold mark", "gold block mark (419)")]
    [InlineData("three cup marks", "gold cup mark (447)")]
    [InlineData("lane cycle", "runs in a cycle")]
    [InlineData("cell on no lane", "is on no lane")]
    [InlineData("exit not at a lane end", "is not the downstream end of a lane")]
    [InlineData("spawner not an origin", "is not a lane origin")]
    [InlineData("collectables never spawned", "no spawner (303)")]
    [InlineData("collectables without exit", "no exit cell (302)")]
    [InlineData("colour never produced", "never produce that colour")]
    [InlineData("too few box hit points", "only 2 box hit points")]
    [InlineData("no key", "no key on the board")]
    [InlineData("cups from a gold block", "only 1 gold cup(s) (its 1 gold block(s) would count as cups")]
    [InlineData("unknown goal id", "not a goal the board reports")]
    [InlineData("goal lists differ", "goal counts")]
    [InlineData("stars descending", "positive ascending")]
    [InlineData("zero moves", "move limit 0")]
    [InlineData("no positive weight", "at least one positive")]
    [InlineData("duplicate id", "appears twice")]
    [InlineData("numbered out of order", "expected 1")]
    public void TheCheckerCatchesEachFault(string fault, string expected)
    {
        // Other problems may be reported beside the expected one, since one change can break
        // several rules; the case passes when any problem has the right text, line and file.
        var problems = Check(Broken(fault));
        // The problem names the file and the line of the faulty row: the third line, after the two headers
        // (the fourth for the second row of a duplicated id).
        var line = fault == "duplicate id" ? 4 : 3;
        Assert.True(
            problems.Any(p => p.Message.Contains(expected, StringComparison.Ordinal) && p.Line == line && p.File == "fixture.csv"),
            $"expected '{expected}' on line {line}, got:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void ShowPrintsTheBoardTopRowFirstWithLanesAndParameters()
    {
        // Cells 0 to 8 are the bottom row and 72 to 80 the top row, so these changes show up in
        // the printed rows 0, 1 and 8.
        var cells = ValidCells();
        cells[0][SlotLayout2] = Box;
        cells[0][SlotProp] = 2;
        cells[1][SlotLayout] = 2;                  // red
        cells[2][SlotLayout2] = Ice;
        cells[2][SlotProp] = 2;
        cells[2][SlotLayout] = 1;                  // blue under the ice
        cells[3][SlotBorder] = Bubble;
        cells[9][SlotSpace] = 0;                   // a gap
        cells[80][SlotBorder] = Hole;
        // The hole in the top right corner must not start a lane, so its origin mark is removed;
        // it prints as # with a plain dot in the lane block.
        cells[80][SlotOrigin] = 0;
        cells[79][SlotArrow] = Right;              // into the hole: this lane is cut at once
        // The fixture row uses id 1, which a shipped level also has, so the static configuration
        // is emptied before the row is parsed.
        ConfigManager.Dispose();
        LevelTable.Parse(LevelRows.Header + ValidLine(cells) + "\r\n", "fixture.csv");
        var text = LevelPrinter.Show(LevelTable.Get(1)!);
        var lines = text.Split('\n');

        Assert.Contains("goals   red 15", lines);
        Assert.Contains("stars   2000 / 4000 / 6000", lines);
        // Each printed row holds three blocks: pieces, lanes and parameters. Here cell 79 shows an
        // arrow to the right with o for a lane origin, and cell 80 the hole.
        Assert.Contains("  8  .  .  .  .  .  .  .  .  #     ↓o ↓o ↓o ↓o ↓o ↓o ↓o →o       .  .  .  .  .  .  .  .  .", lines);
        // The gap at cell 9 prints as an underscore in the first block, while its lane arrow
        // stays.
        Assert.Contains("  1  _  .  .  .  .  .  .  .  .     ↓  ↓  ↓  ↓  ↓  ↓  ↓  ↓  ↓     .  .  .  .  .  .  .  .  .", lines);
        Assert.Contains("  0  B$ r$ I$ .^ .$ .$ .$ .$ .$    ↓  ↓  ↓  ↓  ↓  ↓  ↓  ↓  ↓     2  .  2b .  .  .  .  .  .", lines);
    }

    /// <summary>
    /// The quad's centre is pixel (460, 440). Half a horizontal fill from origin 0 keeps x 450 to
    /// 460, so 452 is red and 468 is not; origin 1 keeps the other half. A vertical fill from
    /// origin 0 keeps the lower half, y 440 to 450. A quarter pie covers the top right, so (465,
    /// 435) is red and (455, 435) is not.
    /// </summary>
    public static TheoryData<string, FillMethod, byte, float, int, int, bool> FillCases => new()
    {
        { "whole quad", FillMethod.None, 0, 1f, 455, 435, true },
        { "left half kept", FillMethod.Horizontal, 0, 0.5f, 452, 440, true },
        { "right half dropped", FillMethod.Horizontal, 0, 0.5f, 468, 440, false },
        { "from the right", FillMethod.Horizontal, 1, 0.5f, 452, 440, false },
        { "bottom half kept", FillMethod.Vertical, 0, 0.5f, 460, 448, true },
        { "top half dropped", FillMethod.Vertical, 0, 0.5f, 460, 432, false },
        { "quarter pie, top right", FillMethod.Radial360, 0, 0.25f, 465, 435, true },
        { "quarter pie, not top left", FillMethod.Radial360, 0, 0.25f, 455, 435, false },
    };

    /// <summary>A 20 × 20 red quad centred on canvas (100, 200), +y up: pixels 450..470 across, 430..450 down.</summary>
    [Theory]
    [MemberData(nameof(FillCases))]
    public void ThePainterPutsAQuadWhereTheCanvasSays(string name, FillMethod fill, byte origin, float amount, int x, int y, bool red)
    {
        // World +y points up and bitmap y down: canvas (100, 200) lands on pixel (360 + 100, 640 -
        // 200) at scale 1.
        var quad = new DrawCommand
        {
            Kind = DrawKind.Quad,
            World = Matrix4x4.CreateTranslation(100, 200, 0),
            Size = new Vector2(20, 20),
            Pivot = new Vector2(0.5f, 0.5f),
            Color = new Color(1, 0, 0),
            Fill = fill,
            FillOrigin = origin,
            FillAmount = amount,
        };
        using var painter = new DrawListPainter(1f) { Background = SKColors.Black };
        using var bitmap = painter.Paint([quad]);
        var pixel = bitmap.GetPixel(x, y);
        Assert.True(red == (pixel.Red > 200 && pixel.Green < 40), $"{name}: pixel ({x}, {y}) is {pixel}");
        // This pixel lies 10 to the left of the quad, so it must show the background whatever the
        // fill is.
        Assert.Equal(SKColors.Black, bitmap.GetPixel(440, 440));
    }

    [Fact]
    public void ThePainterRotatesTintsGreysAndMarksMissingTextures()
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-painter").FullName;
        try
        {
            // A 4 × 2 texture: the left half white, the right half green.
            var png = Path.Combine(folder, "t.png");
            // The texture is given to the painter by file path, so the bitmap is encoded and
            // written as a real PNG first.
            using (var source = new SKBitmap(4, 2))
            {
                for (var px = 0; px < 4; px++)
                {
                    for (var py = 0; py < 2; py++)
                    {
                        source.SetPixel(px, py, px < 2 ? SKColors.White : new SKColor(0, 255, 0));
                    }
                }

                using var image = SKImage.FromBitmap(source);
                using var data = image.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(png, data.ToArray());
            }

            var sprite = Sprite.FromTexture(new Texture("t", png, 4, 2));
            // Builds a 40 × 20 quad, so one texel covers 10 × 10 pixels. The rotation stands
            // before the translation because System.Numerics applies the left matrix first: the
            // quad turns about its own centre and is then moved. In the other order it would swing
            // around the canvas origin.
            DrawCommand At(float x, float y, float degrees, Color tint, float material, Sprite s) => new()
            {
                Kind = DrawKind.Quad,
                World = Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, y, 0),
                Size = new Vector2(40, 20),
                Pivot = new Vector2(0.5f, 0.5f),
                Color = tint,
                Sprite = s,
                FillAmount = 1f,
                MaterialValue = material,
            };

            using var painter = new DrawListPainter(1f) { Background = SKColors.Black };
            using var bitmap = painter.Paint(
            [
                At(0, 0, 0, Color.White, 0, sprite),                         // white left, green right
                At(0, 200, 90, Color.White, 0, sprite),                      // turned a quarter counter-clockwise: white below
                At(-200, 0, 0, new Color(0, 0, 1), 0, sprite),               // tinted blue: the white half turns blue
                At(200, 0, 0, Color.White, 1, sprite),                       // greyed: the green half turns grey
                At(0, -200, 0, Color.White, 0, LoadManager.MissingSprite("x")),
            ]);

            // Allows a difference below 40 per channel, which leaves room for filtering and
            // rounding. The colour c appears in the message alone; the comparison uses r, g and b.
            static void Is(SKColor c, int r, int g, int b, SKColor actual, string what) =>
                Assert.True(Math.Abs(actual.Red - r) < 40 && Math.Abs(actual.Green - g) < 40 && Math.Abs(actual.Blue - b) < 40, $"{what}: {actual}, expected {c}");
            // The first quad is centred on pixel (360, 640) and spans x 340 to 380, so 350 is in
            // its white half and 370 in its green half.
            Is(SKColors.White, 255, 255, 255, bitmap.GetPixel(350, 640), "left half");
            Is(SKColors.Lime, 0, 255, 0, bitmap.GetPixel(370, 640), "right half");
            // Centred on (360, 440) and standing upright after the turn, the quad spans y 420 to
            // 460; its left half has moved to the bottom, so 450 is white and 430 green.
            Is(SKColors.White, 255, 255, 255, bitmap.GetPixel(360, 450), "rotated, lower half");
            Is(SKColors.Lime, 0, 255, 0, bitmap.GetPixel(360, 430), "rotated, upper half");
            // Pixel 150 is left of this quad's centre at 160, in the white half, where multiplying
            // by the tint gives pure blue.
            Is(SKColors.Blue, 0, 0, 255, bitmap.GetPixel(150, 640), "tinted");
            var grey = bitmap.GetPixel(570, 640);
            // The sample is in the green half. Red and blue must rise from 0 to near the green
            // value, but anything from 111 to 189 passes, so the exact grey weights are not
            // pinned.
            Is(SKColors.Gray, 150, 150, 150, grey, "greyed");
            // Two pixels near the top left corner are read, and one of them being magenta is
            // enough, so the test does not depend on where the marker's pattern begins.
            var missing = new[] { bitmap.GetPixel(342, 832), bitmap.GetPixel(350, 832) };
            Assert.Contains(missing, p => p.Red > 200 && p.Blue > 200 && p.Green < 40);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static List<LevelProblem> Check(string lines)
    {
        var table = LevelTable.Parse(LevelRows.Header + lines + "\r\n", "fixture.csv");
        return LevelChecker.CheckTable(table, minLevels: 1);
    }

    /// <summary>An open board, lanes falling from the top row, exits on the bottom row.</summary>
    private static int[][] ValidCells() => LevelRows.OpenBoard(exitsOnBottom: true);

    /// <summary>
    /// The defaults make up the valid row, so a fault case names just the argument it spoils. Lists
    /// use semicolons, and goal ids pair with counts by position: id 2 with count 15 is the goal
    /// "red 15".
    /// </summary>
    private static string ValidLine(int[][] cells, int id = 1, int moves = 20, string scores = "2000;4000;6000", string weights = "10;10;10;10",
        string ids = "2", string counts = "15") =>
        LevelRows.Line(id, cells, moves, scores, weights, ids, counts);

    /// <summary>
    /// Faults in the board change cells and break to the plain row at the end; faults in the other
    /// columns return early with a changed argument or text. Keep a new case to one fault, and give
    /// it the same name as its InlineData row.
    /// </summary>
    private static string Broken(string fault)
    {
        var c = ValidCells();
        switch (fault)
        {
            case "short row":
                return ValidLine(c)[..ValidLine(c).LastIndexOf(',')];
            case "board row of 125":
                var line = ValidLine(c);
                // Drops the leading -1 from the quoted list, which leaves 125 of its 126 numbers.
                return line.Replace("\"-1,0,0,0,0,1,", "\"0,0,0,0,1,", StringComparison.Ordinal);
            case "not a number":
                // The last character of the move limit becomes a capital letter O instead of a
                // zero.
                return ValidLine(c).Replace("1,4,20,", "1,4,2O,", StringComparison.Ordinal);
            case "piece code":
                // Cell 40 is the middle of the board: row 4, column 4.
                c[40][SlotLayout] = 7;
                break;
            case "obstacle code":
                c[40][SlotLayout2] = 401;
                break;
            case "unused slot":
                c[40][6] = 1;
                break;
            case "lone gold mark":
                // A gold block takes a 2 × 2 square of marks, so a single mark is incomplete.
                c[40][SlotLayout2] = Gold;
                c[40][SlotProp] = 3;
                break;
            case "three cup marks":
                // Cells 40, 41 and 49 are three corners of a square; 50, the fourth, is left out.
                c[40][SlotLayout2] = c[41][SlotLayout2] = c[49][SlotLayout2] = GoldCup;
                break;
            case "lane cycle":
                // Two neighbours in the top row point at each other, so following the lane from 72
                // leads to 73 and back to 72 without an end.
                c[72][SlotArrow] = Right;
                c[73][SlotArrow] = Left;
                break;
            case "cell on no lane":
                // Cell 76 is the top of column 4; without its origin mark no lane starts there.
                c[76][SlotOrigin] = 0;
                break;
            case "exit not at a lane end":
                // Cell 40 lies midway down the lane of column 4, which starts at 76 and ends at 4,
                // so it can be neither an exit here nor a spawner in the later case.
                c[40][SlotCollect] = Exit;
                break;
            case "spawner not an origin":
                c[40][SlotCollect] = Spawner;
                break;
            case "collectables never spawned":
                // The fixture has exits but no spawner, so asking for collectables is enough to
                // cause the fault.
                return ValidLine(c, ids: "416", counts: "3");
            case "collectables without exit":
                // A spawner is put on a proper lane origin first, so that the missing exits are
                // what is wrong; the loop then clears the whole bottom row.
                c[76][SlotCollect] = Spawner;
                for (var i = 0; i < 9; i++)
                {
                    c[i][SlotCollect] = 0;
                }

                return ValidLine(c, ids: "416", counts: "3");
            case "colour never produced":
                // The row has four colour weights, and the goal asks for colour 5.
                return ValidLine(c, ids: "5", counts: "10");
            case "too few box hit points":
                // One box with parameter 2 gives 2 hit points against a goal of 5.
                c[40][SlotLayout2] = Box;
                c[40][SlotProp] = 2;
                return ValidLine(c, ids: "400", counts: "5");
            case "no key":
                return ValidLine(c, ids: "421", counts: "5");
            case "cups from a gold block":
                // One cup above the exits and one gold block: the goal asks for two cups.
                foreach (var i in new[] { 39, 40, 48, 49 })
                {
                    c[i][SlotLayout2] = GoldCup;
                }

                // These four cells form a full square, as the cup's do, so both pieces are valid
                // and the count of cups is what falls short.
                foreach (var i in new[] { 42, 43, 51, 52 })
                {
                    c[i][SlotLayout2] = Gold;
                    c[i][SlotProp] = 2;
                }

                return ValidLine(c, ids: "447", counts: "2");
            case "unknown goal id":
                return ValidLine(c, ids: "10", counts: "5");
            case "goal lists differ":
                // Two goal ids stand against one count.
                return ValidLine(c, ids: "2;3", counts: "15");
            case "stars descending":
                return ValidLine(c, scores: "3000;2000;4000");
            case "zero moves":
                return ValidLine(c, moves: 0);
            case "no positive weight":
                return ValidLine(c, weights: "0;0;0");
            case "duplicate id":
                return ValidLine(c) + "\r\n" + ValidLine(c);
            case "numbered out of order":
                // Ids must run from 1, so a lone row with id 2 is out of order.
                return ValidLine(c, id: 2);
            default:
                // A misspelt fault name stops here instead of passing on an unbroken row.
                throw new ArgumentException(fault);
        }

        return ValidLine(c);
    }
}
