namespace Ninefold.Game.Board;

/// <summary>How many whole rows (from the top and bottom) and columns (from the left and right) lie outside the board.</summary>
public sealed class PositionCentent
{
    public int up;
    public int down;
    public int left;
    public int right;

    public override string ToString() => $"up {up}, down {down}, left {left}, right {right}";
}
