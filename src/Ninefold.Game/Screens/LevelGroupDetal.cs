using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// A group's grid of level entries on the level-select screen, five to a row. Its height follows the
/// number of rows, so a short last group takes less room in the list.
/// </summary>
public sealed class LevelGroupDetal : MyBehaviour
{
    public const string EntryTemplate = "LevelGroupDetalItem@01";

    /// <summary>Room above and below the rows inside the grid's frame (canvas units).</summary>
    public const float Padding = 32f;

    public readonly List<LevelGroupDetalItem> m_items = [];

    /// <summary>Creates one entry per id, in order, inside the grid.</summary>
    public void OnInit(List<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var grid = SceneObject.Find("Grid");
        var layout = grid?.GetComponent<GridLayout>();
        foreach (var id in ids)
        {
            var entry = GameBegin.LoadUnder(EntryTemplate, grid ?? SceneObject)?.GetComponent<LevelGroupDetalItem>();
            if (entry is null)
            {
                continue;
            }

            entry.OnInit(id);
            m_items.Add(entry);
        }

        if (grid is null || layout is null)
        {
            return;
        }

        var columns = Math.Max(1, layout.Columns);
        var rows = Math.Max(1, (ids.Count + columns - 1) / columns);
        var height = (rows * layout.CellSize.Y) + ((rows - 1) * layout.Spacing.Y);
        grid.Size = new Vector2(grid.Size.X, height);
        SceneObject.Size = new Vector2(SceneObject.Size.X, height + (2 * Padding));
        if (SceneObject.Find("Frame") is { } frame)
        {
            frame.Size = SceneObject.Size;
        }

        layout.Arrange();
    }
}
