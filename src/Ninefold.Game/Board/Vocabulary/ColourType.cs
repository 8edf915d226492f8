namespace Ninefold.Game.Board;

/// <summary>Cube colours. There is no 0: a fresh piece is Colour1. The values are part of the game's data: never renumber.</summary>
public enum ColourType
{
    Colour1 = 1,
    Colour2 = 2,
    Colour3 = 3,
    Colour4 = 4,
    Colour5 = 5,
    Colour6 = 6,
}
