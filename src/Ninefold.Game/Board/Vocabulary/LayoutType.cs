namespace Ninefold.Game.Board;

/// <summary>Piece codes of a level's layout data; the colour codes 0 .. 5 are also goal ids. The values are part of the game's data: never renumber.</summary>
public enum LayoutType
{
    Random = -1,
    Green = 0,
    Blue = 1,
    Red = 2,
    Yellow = 3,
    Purple = 4,
    Orange = 5,
    Rocket0 = 10,
    Rocket1 = 20,
    Bomb0 = 30,
    Collect2 = 410,
    Collect1 = 416,
    Dianhua = 417,
}
