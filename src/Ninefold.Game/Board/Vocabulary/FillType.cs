namespace Ninefold.Game.Board;

/// <summary>A cell's fill rule: Fixed cells hold an obstacle and split lanes. The values are part of the game's data: never renumber.</summary>
public enum FillType
{
    Normal = 0,
    Fixed = 1,
    Across = 2,
}
