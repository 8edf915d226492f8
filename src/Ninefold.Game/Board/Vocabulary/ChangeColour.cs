namespace Ninefold.Game.Board;

/// <summary>Level colour code _N stands for the colour of the enumerator's value. The values are part of the game's data: never renumber.</summary>
public enum ChangeColour
{
    _4 = 1,
    _5 = 2,
    _1 = 3,
    _3 = 4,
    _6 = 5,
    _2 = 6,
}
