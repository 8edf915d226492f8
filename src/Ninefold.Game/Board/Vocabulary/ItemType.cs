namespace Ninefold.Game.Board;

/// <summary>What a cell's piece currently is. The values are part of the game's data: never renumber.</summary>
public enum ItemType
{
    Normal = 0,
    Prop = 1,
    Ice = 2,
    Collect = 3,
    Key = 4,
    Box = 5,
    ColourBox = 6,
    Stone = 7,
    Ball = 8,
    GoldCup = 9,
    Gold = 10,
    Null = 11,
    Bubble = 12,
    Across = 13,
    Shield = 14,
}
