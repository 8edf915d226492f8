using Ninefold.Game.Board;

namespace Ninefold.Game.Rules;

/// <summary>
/// The lists a regrouping fills: colour lists, groups and each colour's list of groups. They are handed
/// out empty, and <see cref="Recycle"/> takes back everything handed out since the last call, so the
/// next regrouping refills the same lists. The board's tables hold only the lists of the latest
/// regrouping; whoever keeps a group past the next one takes a copy (as a tap's cleared set does).
/// </summary>
internal sealed class GroupLists
{
    private readonly List<List<PositionItem>> cells = [];
    private readonly List<List<List<PositionItem>>> groups = [];
    private int cellsOut;
    private int groupsOut;

    /// <summary>Every list handed out so far may be refilled.</summary>
    public void Recycle()
    {
        cellsOut = 0;
        groupsOut = 0;
    }

    /// <summary>An empty list of cells.</summary>
    public List<PositionItem> Cells() => Next(cells, ref cellsOut);

    /// <summary>An empty list of groups.</summary>
    public List<List<PositionItem>> Groups() => Next(groups, ref groupsOut);

    private static List<T> Next<T>(List<List<T>> pool, ref int used)
    {
        if (used == pool.Count)
        {
            pool.Add([]);
        }

        var list = pool[used++];
        list.Clear();
        return list;
    }
}
