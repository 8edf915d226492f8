using Ninefold.Game.Board;

namespace Ninefold.Game.Rules;

// Seams between the firing of special pieces and the combinations and end-of-level detonation.
public sealed partial class GameBegin
{
    private static bool IsMulPropAround(PositionItem item) => IsMulProp(item);

    private void CombineAround(PositionItem item) => CombineProp(item);
}
