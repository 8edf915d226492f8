using Ninefold.Engine.Scene;
using Ninefold.Game.Board;

namespace Ninefold.Game.Rules;

/// <summary>
/// How the controller and its cells meet without the cells naming it. The controller subscribes to what
/// each cell and its piece report when it creates them (taps, pieces gone or kept, quicksand steps, collect
/// exits, gold blocks breaking, hint markers, a fall cut short), and it answers the board layer's reads
/// of its tables (<see cref="IBoardTables"/>) while it is the game's controller. The handlers are the
/// Static_ operations, so a report acts on the controller in play, as a direct call would.
/// </summary>
public sealed partial class GameBegin : IBoardTables
{
    List<PositionItem> IBoardTables.Cells => m_PositionItem;

    SceneObject IBoardTables.Owner => SceneObject;

    List<int>? IBoardTables.ColourWeights => levelConfig?.m_weight;

    List<PositionItem> IBoardTables.Row(int index) => m_Rows.TryGetValue(index, out var row) ? row : [];

    List<PositionItem> IBoardTables.Column(int index) => m_Columns.TryGetValue(index, out var column) ? column : [];

    // Once per cell, when it is created: the cell and its piece live as long as the controller.
    private void Subscribe(PositionItem cell, ContentItem piece)
    {
        cell.Tapped += Static_OnClickClearItem;
        cell.StepMoveStarted += OnStepMoveStarted;
        cell.QuicksandStepEnded += OnQuicksandStepEnd;
        cell.QueuedForRefill += Static_AddClearItem;
        cell.DroppedFromRefill += Static_RemoveClearItem;
        cell.CollectableCollected += Static_AddCollect;
        cell.RefillWanted += OnRefillWanted;
        cell.GoldBreakStarted += Static_AddCollectAnimition;
        cell.GoldBreakEnded += OnGoldBreakEnded;
        cell.FallCutShort += WarnBoundedSettle;
        piece.HintShown += Static_AddBlendTips;
        piece.HintDropped += Static_RemoveBlendTips;
    }

    // A quicksand step moving a piece: no taps until the board has settled again.
    private void OnStepMoveStarted(PositionItem cell) => isClickable = false;

    // A collect exit released its cell.
    private static void OnRefillWanted(PositionItem cell) => Static_CheakOptimumDropLine();

    // A gold block's cells are released: taps may go on, and an idle board refills them.
    private static void OnGoldBreakEnded(PositionItem core)
    {
        Static_RemoveCollectAnimition(core);
        if (_instance is { isClickable: true })
        {
            Static_CheakOptimumDropLine();
        }
    }
}
