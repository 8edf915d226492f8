namespace Ninefold.Game.Board;

/// <summary>Collect exit (collectables leave here) and spawner (queued collectables enter here). The values are part of the game's data: never renumber.</summary>
public enum CollectType
{
    Normal = 0,
    Collect = 1,
    Create = 2,
}
