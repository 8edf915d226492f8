namespace Ninefold.Game.Board;

/// <summary>The cell's fall motion.</summary>
public sealed partial class PositionItem
{
    /// <summary>Starts the fall after i × the drag interval (real seconds).</summary>
    public void OnAnimatorMove_A(int i, float dis)
    {
    }
}
