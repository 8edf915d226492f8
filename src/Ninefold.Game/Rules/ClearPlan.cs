using Ninefold.Game.Board;

namespace Ninefold.Game.Rules;

/// <summary>
/// What one resolution of a tap, a fired special piece, a combination or the end-of-level detonation will
/// clear, gathered by the clear-set walk (<see cref="GameBegin.AddClear(PositionItem, ClearPlan)"/>) and read
/// by the caller afterwards. The lists are filled in visiting order and hold each cell once.
/// </summary>
public sealed class ClearPlan
{
    /// <summary>A plan gathering into the given lists (new ones where none is given); the caller keeps them.</summary>
    public ClearPlan(
        List<PositionItem>? cleared = null,
        List<PositionItem>? gold = null,
        List<PositionItem>? windmillGold = null,
        List<PositionItem>? sides = null,
        List<PositionItem>? rockets = null,
        List<PositionItem>? bombs = null,
        List<PositionItem>? windmillChange = null)
    {
        Cleared = cleared ?? [];
        Gold = gold ?? [];
        WindmillGold = windmillGold ?? [];
        Sides = sides ?? [];
        Rockets = rockets ?? [];
        Bombs = bombs ?? [];
        WindmillChange = windmillChange ?? [];
    }

    /// <summary>The cells whose pieces leave: the cause and every special piece its blasts reach, in chain order.</summary>
    public List<PositionItem> Cleared { get; }

    /// <summary>Cells examined for gold blocks (single rockets and bombs: their whole area; combinations: the kept cells).</summary>
    public List<PositionItem> Gold { get; }

    /// <summary>The cubes a fired windmill clears, examined for gold the same way.</summary>
    public List<PositionItem> WindmillGold { get; }

    /// <summary>Every cell inside a blast area: the obstacles there take a side hit.</summary>
    public List<PositionItem> Sides { get; }

    /// <summary>The rockets that fired, in chain order.</summary>
    public List<PositionItem> Rockets { get; }

    /// <summary>The bombs that fired, in chain order.</summary>
    public List<PositionItem> Bombs { get; }

    /// <summary>The cubes a windmill combination turned into hidden rockets or bombs.</summary>
    public List<PositionItem> WindmillChange { get; }

    /// <summary>The bonus score a windmill combination adds for its converted cubes.</summary>
    public int ExtraScore { get; set; }
}
