using Ninefold.Engine.Scene;

namespace Ninefold.Game.Board;

/// <summary>
/// What the board layer reads of the board in play: its cells, rows and columns, the colour weights of the
/// level laid out, and the object that owns the board's timed calls. The board controller implements it
/// and hands itself to <see cref="BoardInPlay.Current"/>, so cells, pieces and the score flag read the
/// board without naming the layer above them; what they have to tell the board goes up as events.
/// </summary>
public interface IBoardTables
{
    /// <summary>Every cell created so far, in index order.</summary>
    List<PositionItem> Cells { get; }

    /// <summary>The object whose timed calls a new level start calls off: reports of the attempt it ends.</summary>
    SceneObject Owner { get; }

    /// <summary>Cumulative colour weights of the level laid out; null before any level.</summary>
    List<int>? ColourWeights { get; }

    /// <summary>The cells of row <paramref name="index"/> in column order (empty for a row with no cell).</summary>
    List<PositionItem> Row(int index);

    /// <summary>The cells of column <paramref name="index"/> in row order (empty for a column with no cell).</summary>
    List<PositionItem> Column(int index);
}

/// <summary>The board in play for the board layer's reads (see <see cref="IBoardTables"/>).</summary>
public static class BoardInPlay
{
    /// <summary>
    /// The board controller while it is up (set when it becomes the game's controller, cleared when it
    /// goes and by the class-level reset); null without one, and then every read gives a neutral answer.
    /// </summary>
    public static IBoardTables? Current { get; set; }
}
