namespace Ninefold.Game.Board;

/// <summary>Combinations of two special pieces. The values are part of the game's data: never renumber.</summary>
public enum CombinePropType
{
    Rocket = 0,
    BombRocket0 = 1,
    BombRocket1 = 2,
    BigBomb = 3,
    WindmillRocket = 4,
    WindmillBomb = 5,
    Windmill = 6,
}
