using System.Numerics;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.UI;

/// <summary>
/// Places the active children in a grid of equal cells, left to right and top to bottom from the top
/// left corner of the object's rectangle. Disable the component (<c>Enabled = false</c>) to switch the
/// automatic layout off and keep the children where they are, for example while they animate.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row; 0 or less fits as many as the rectangle's width holds.</summary>
    public int Columns { get; set; }

    /// <summary>When true the grid is centred horizontally in the rectangle.</summary>
    public bool CenterHorizontally { get; set; }

    /// <summary>Arranges the children now.</summary>
    public void Arrange()
    {
        var obj = SceneObject;
        var columns = Columns;
        if (columns <= 0)
        {
            var step = CellSize.X + Spacing.X;
            columns = step > 0 ? Math.Max(1, (int)((obj.Size.X + Spacing.X) / step)) : 1;
        }

        var left = -obj.Pivot.X * obj.Size.X;
        var top = (1f - obj.Pivot.Y) * obj.Size.Y;
        if (CenterHorizontally)
        {
            var rowWidth = (columns * CellSize.X) + ((columns - 1) * Spacing.X);
            left += (obj.Size.X - rowWidth) / 2f;
        }

        var index = 0;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyPending)
            {
                continue;
            }

            var col = index % columns;
            var row = index / columns;
            var x = left + (col * (CellSize.X + Spacing.X)) + (CellSize.X * child.Pivot.X);
            var y = top - (row * (CellSize.Y + Spacing.Y)) - (CellSize.Y * (1f - child.Pivot.Y));
            var z = child.LocalPosition.Z;
            child.LocalPosition = new Vector3(x, y, z);
            child.Size = CellSize;
            index++;
        }
    }

    protected internal override void LateUpdate() => Arrange();
}
