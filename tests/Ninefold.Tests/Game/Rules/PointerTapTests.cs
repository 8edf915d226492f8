using Ninefold.Engine.Logging;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Tools.Replay;

namespace Ninefold.Tests.Game.Rules;

/// <summary>
/// The whole road of a tap without a window: a pointer down and up posted at a cell's canvas position go
/// through the input phase, the widget raycast and the cell's button to the clear, the refill and
/// "GameBeginMoveEnd", with the same result as the cell's button handler called directly.
/// </summary>
public sealed class PointerTapTests : IDisposable
{
    public PointerTapTests() => EngineLog.Sink = NullLogSink.Instance;

    public void Dispose() => GameStatics.Reset();

    [Theory]
    [InlineData(1, 3)]
    [InlineData(6, 5)]
    [InlineData(26, 7)]
    public void APointerPressAndReleaseOnACellPlaysTheMoveAClickOfItsButtonPlays(int level, ulong seed)
    {
        var session = PlaySession.Start(level, seed, TestPaths.Content);
        var index = FirstGroupCell(session.Board);
        var cell = session.Cells[index];
        var at = cell.SceneObject.WorldPosition;
        var ends = 0;
        void OnEnd(object? payload) => ends++;
        DispathMethod.registerEvent(GameBegin.MoveEnd, OnEnd);

        session.Host.Input.PostPointerDown(new System.Numerics.Vector2(at.X, at.Y));
        session.Host.RunFrames(1);
        session.Host.Input.PostPointerUp(new System.Numerics.Vector2(at.X, at.Y));
        Assert.True(session.Host.RunUntil(() => ends > 0, 3000), "no GameBeginMoveEnd after the pointer tap");
        session.Host.RunFrames(120);
        var byPointer = (ScoreManager.GetScore(), Board(session));
        DispathMethod.removeEvent(GameBegin.MoveEnd, OnEnd);

        // The same level, seed and cell through the button handler, as the replay tool taps.
        var direct = PlaySession.Start(level, seed, TestPaths.Content);
        Assert.True(direct.Tap(index).Counted);
        direct.Host.RunFrames(120);
        Assert.Equal((ScoreManager.GetScore(), Board(direct)), byPointer);
        Assert.Equal(1, ends);
    }

    private static int FirstGroupCell(GameBegin board)
    {
        for (var i = 0; i < board.m_PositionItem.Count; i++)
        {
            if (board.m_DicItemToList.TryGetValue(board.m_PositionItem[i], out var group) && group.Count >= 2)
            {
                return i;
            }
        }

        throw new InvalidOperationException("no group of two or more on the board");
    }

    private static string Board(PlaySession session) =>
        string.Join(",", session.Cells.Select(c => c.m_content is null ? "-" : $"{c.m_content.m_type}:{c.m_content.m_Colour}:{c.m_content.m_Prop}"));
}
