using Ninefold.Game.Core;

namespace Ninefold.Game.Board;

/// <summary>
/// Put on the home parent of a part that moved into a board layer (<see cref="ChangeCanvas"/>): when the
/// parent is destroyed the part goes with it in the same frame. Showing and hiding with the parent is done
/// by the layer's follow pass, since the engine tells components nothing about activation.
/// </summary>
public sealed class ChangeCanvasFollow : MyBehaviour
{
    /// <summary>The part that moved out of this object.</summary>
    public ChangeCanvas? m_follow;

    protected override void Destroy()
    {
        if (m_follow is { } part && IsAlive(part))
        {
            part.DestroyWithParent();
        }
    }
}
