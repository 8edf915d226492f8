namespace Ninefold.Game.Board;

/// <summary>What caused the clear being resolved; obstacles decide by it whether they break. The values are part of the game's data: never renumber.</summary>
public enum OnClickType
{
    Colour1 = 1,
    Colour2 = 2,
    Colour3 = 3,
    Colour4 = 4,
    Colour5 = 5,
    Colour6 = 6,
    Bomb = 7,
    Windmill = 8,
    CombineWindmill = 9,
}
