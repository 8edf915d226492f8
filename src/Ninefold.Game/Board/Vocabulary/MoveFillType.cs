namespace Ninefold.Game.Board;

/// <summary>Refill modes as the fill passes name them. The values are part of the game's data: never renumber.</summary>
public enum MoveFillType
{
    Normal = 0,
    Quicksand = 1,
    Double = 2,
}
