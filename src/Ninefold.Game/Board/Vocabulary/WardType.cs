namespace Ninefold.Game.Board;

/// <summary>Flight direction of one half of a rocket effect. The values are part of the game's data: never renumber.</summary>
public enum WardType
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
