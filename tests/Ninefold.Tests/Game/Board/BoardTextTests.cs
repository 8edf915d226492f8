/*
 * Checks that the text form of a board turns into the level data the game reads, and that
 * malformed text is refused. One test feeds bad boards to `BoardText.LevelRows` and reads the
 * exception. The other builds a `LevelConfig` from the returned rows and looks up single cells
 * through `GetDetail`.
 */
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using static Ninefold.Tests.Game.Boards;

namespace Ninefold.Tests.Game.Board;

public sealed class BoardTextTests
{
    /// <summary>
    /// `Open` has no newline after its last line, so each `Replace` changes the first eight lines
    /// and leaves the ninth alone. The match needs bare `\n` line ends in the constant.
    /// </summary>
    public static TheoryData<string, string> BadBoards => new()
    {
        { Open.Replace("ggggggggg\n", "gggggggg\n", StringComparison.Ordinal), "nine lines of nine characters" },
        { Open + "\nggggggggg", "nine lines of nine characters" },
        { Open.Replace("ggggggggg\n", "ggggQgggg\n", StringComparison.Ordinal), "Unknown board character 'Q'" },
        // The designers' campaign language is not a board text: its random cube is refused, not misread.
        { Open.Replace("ggggggggg\n", "gggg.gggg\n", StringComparison.Ordinal), "Unknown board character '.'" },
    };

    [Theory]
    [MemberData(nameof(BadBoards))]
    public void A_board_of_the_wrong_shape_or_with_an_unknown_letter_is_refused(string board, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => BoardText.LevelRows(board));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>Where each letter's codes land in a level row: the first cell of the bottom row, top row first as written.</summary>
    public static TheoryData<char, DetailType, int> Codes => new()
    {
        { 'p', DetailType.Layout, (int)LayoutType.Purple },
        { 'D', DetailType.Layout, (int)LayoutType.Dianhua },
        { 'X', DetailType.Layout2, (int)Layout2Type.Box },
        { 'C', DetailType.Layout2Prop, 4 },
        { '0', DetailType.Layout2, (int)Layout2Type.Null },
        { '#', DetailType.Border, (int)BorderMark.Hole },
        { '*', DetailType.Border, (int)BorderMark.Bubble },
        { '_', DetailType.Space, 0 },
        { 'g', DetailType.Space, 1 },
        { 'g', DetailType.Origin, 0 },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Letters_become_the_level_codes_of_the_game(char letter, DetailType slot, int value)
    {
        // Dropping the last nine characters removes the bottom line, and the new one starts with
        // the letter. Text is written top row first but cells count from the bottom left, so the
        // letter lands at index 0.
        var board = Open[..^9] + letter + "gggggggg";
        var level = new LevelConfig(["9001", "6", "20", "100;200;300", "1;1;1;1;1;1", "", "", .. BoardText.LevelRows(board), "", "0", "0", "9001"]);
        Assert.Equal(value, level.GetDetail(slot)[0]);
        // Index 72 starts the top row, which is an origin by default.
        Assert.Equal(1, level.GetDetail(DetailType.Origin)[72]);
    }
}
