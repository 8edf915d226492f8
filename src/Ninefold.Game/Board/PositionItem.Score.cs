namespace Ninefold.Game.Board;

public sealed partial class PositionItem
{
    /// <summary>The one score flag of the game, shared by every cell; it empties itself at each refill pass.</summary>
    public static ScoreFlag m_ScoreFlag = new();
}
