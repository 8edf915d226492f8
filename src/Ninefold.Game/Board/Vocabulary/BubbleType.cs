namespace Ninefold.Game.Board;

/// <summary>Bubble overlay state. The values are part of the game's data: never renumber.</summary>
public enum BubbleType
{
    Normal = 0,
    Bubble = 1,
}
