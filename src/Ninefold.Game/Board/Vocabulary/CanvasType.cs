namespace Ninefold.Game.Board;

/// <summary>Draw layer of a cell part. The layers are stacked Black, Border, Arrow, Content, Bubble, Move, Prop (bottom first), not in value order. The values are part of the game's data: never renumber.</summary>
public enum CanvasType
{
    Arrow = 0,
    Black = 1,
    Border = 2,
    Content = 3,
    Bubble = 4,
    Move = 5,
    Prop = 6,
}
