namespace Ninefold.Game.Board;

/// <summary>Kind of special piece or collectable. The values are part of the game's data: never renumber.</summary>
public enum PropType
{
    Rocket0 = 0,
    Rocket1 = 1,
    RocketCross = 2,
    Bomb0 = 3,
    Windmill0 = 4,
    Windmill1 = 5,
    Windmill2 = 6,
    Windmill3 = 7,
    Windmill4 = 8,
    Windmill5 = 9,
    Windmill6 = 10,
    Collect1 = 11,
    Collect2 = 12,
    Dianhua = 13,
}
