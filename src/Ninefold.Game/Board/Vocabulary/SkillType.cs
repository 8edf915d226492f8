namespace Ninefold.Game.Board;

/// <summary>The special-piece preview a cube shows for its current group. The values are part of the game's data: never renumber.</summary>
public enum SkillType
{
    Normal = 0,
    Rocket = 1,
    Bomb = 2,
    Windmill = 3,
}
