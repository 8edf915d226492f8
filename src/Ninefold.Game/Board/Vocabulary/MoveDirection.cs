namespace Ninefold.Game.Board;

/// <summary>Direction pieces move along a cell's lane (Down is 0). The values are part of the game's data: never renumber.</summary>
public enum MoveDirection
{
    Down = 0,
    Up = 1,
    Left = 2,
    Right = 3,
}
