namespace Ninefold.Game.Board;

/// <summary>Obstacle-layer codes of a level's data; the same numbers are the obstacles' goal ids. The values are part of the game's data: never renumber.</summary>
public enum Layout2Type
{
    Box = 400,
    Stone = 405,
    Ice = 411,
    Gold = 419,
    Key = 421,
    Ball = 422,
    ColourBox = 431,
    GoldCup = 447,
    Null = 448,
}
