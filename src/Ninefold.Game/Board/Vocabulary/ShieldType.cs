namespace Ninefold.Game.Board;

/// <summary>Hole marker: a Shield cell is not part of the board. The values are part of the game's data: never renumber.</summary>
public enum ShieldType
{
    Normal = 0,
    Shield = 1,
}
