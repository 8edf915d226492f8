namespace Ninefold.Game.Board;

/// <summary>The four sides of a cell. The values are part of the game's data: never renumber.</summary>
public enum BorderIndex
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
