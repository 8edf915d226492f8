namespace Ninefold.Game.Board;

/// <summary>Refill modes: normal lanes, quicksand steps, 2 x 2 blocks. The values are part of the game's data: never renumber.</summary>
public enum MoveType
{
    Normal = 0,
    QuickSand = 1,
    Double = 2,
}
