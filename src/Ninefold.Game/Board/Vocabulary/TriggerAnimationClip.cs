namespace Ninefold.Game.Board;

/// <summary>Animator triggers of a piece; the trigger sent is the enumerator's name. The values are part of the game's data: never renumber.</summary>
public enum TriggerAnimationClip
{
    Null = -1,
    Rocket = 0,
    Windmill = 1,
}
