namespace Ninefold.Game.Board;

/// <summary>Rocket orientation. The values are part of the game's data: never renumber.</summary>
public enum RocketWardType
{
    Horizontal = 0,
    Vertical = 1,
}
