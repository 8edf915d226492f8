namespace Ninefold.Game.Board;

/// <summary>Border-slot codes of a level's data. The values are part of the game's data: never renumber.</summary>
public enum BorderMark
{
    Hole = 200,
    Bubble = 201,
}

/// <summary>Collect-slot codes of a level's data (where a collectable leaves or is made). The values are part of the game's data: never renumber.</summary>
public enum CollectMark
{
    Exit = 302,
    Spawner = 303,
}
