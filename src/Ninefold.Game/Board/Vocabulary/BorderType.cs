namespace Ninefold.Game.Board;

/// <summary>Whether a cell is drawn as part of the board. The values are part of the game's data: never renumber.</summary>
public enum BorderType
{
    Normal = 0,
    Null = 1,
}
