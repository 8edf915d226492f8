using Ninefold.Game.Board;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Board;

namespace Ninefold.Tests.Game.Play;

/// <summary>
/// A booted text-board fixture with a score keeper and an event trace, for tap and score tests. Thresholds
/// are the shipped tuning's: rocket 5, bomb 7, windmill 9 cubes.
/// </summary>
internal sealed class PlayFixture : IDisposable
{
    /// <summary>A full board on which no two touching cubes share a colour, so nothing groups.</summary>
    public const string Stripes = """
        rgbrgbrgb
        oypoypoyp
        rgbrgbrgb
        oypoypoyp
        rgbrgbrgb
        oypoypoyp
        rgbrgbrgb
        oypoypoyp
        rgbrgbrgb
        """;

    /// <summary>A text board with some cells replaced: (row from the bottom, column, piece letter).</summary>
    public static string With(string board, params (int Row, int Column, char Piece)[] cells)
    {
        var rows = board.Split('\n').Select(r => r.Trim().ToCharArray()).Where(r => r.Length > 0).ToArray();
        foreach (var (row, column, piece) in cells)
        {
            rows[8 - row][column] = piece;
        }

        return string.Join("\n", rows.Select(r => new string(r)));
    }

    public PlayFixture()
    {
        Fx = new BoardFixture();
        Fx.Host.CreateObject("Score").AddComponent<ScoreManager>();
        PositionItem.m_ScoreFlag = new ScoreFlag();
        Fx.Boot();
        DispathMethod.Observer = Events.Add;
        BoardEffects.Clear();
    }

    public BoardFixture Fx { get; }

    public GameBegin Board => Fx.Board;

    public List<string> Events { get; } = [];

    public int Moves => Events.Count(e => e == GameBegin.TopUIViewMoves);

    public PositionItem this[int index] => Fx[index];

    /// <summary>The cell at a row (0 = bottom) and column.</summary>
    public PositionItem At(int row, int column) => Fx[(row * 9) + column];

    public PlayFixture Enter(string board)
    {
        Fx.Enter(board);
        Events.Clear();
        return this;
    }

    /// <summary>Taps a cell the way its button does.</summary>
    public void Tap(int row, int column) => At(row, column).Btn_OnCilck();

    /// <summary>Runs past the finishing delay of a clear (0.5 s plain, 1.2 s with a special piece) and the cool-down.</summary>
    public void Settle(float seconds = 2f) => Fx.Host.RunFrames((int)(seconds * 60));

    public void Dispose()
    {
        Fx.Dispose();
    }
}
