namespace Ninefold.Game.Board;

/// <summary>Boosters. The values are part of the game's data: never renumber.</summary>
public enum UISkillType
{
    none = 0,
    hammer = 1,
    rocket = 2,
    bomb = 3,
    windmill = 4,
    change = 5,
}
