using Ninefold.Engine.Scene;
using Ninefold.Game.Board;

namespace Ninefold.Game.Rules;

/// <summary>
/// Combination hints. Every special piece that touches another special piece on one of its four sides
/// carries a marker (a copy of "CombineTips@01" under the piece, so it falls and hides with it). The
/// markers are brought in step with the board after every regrouping, except the one regrouping a
/// windmill conversion makes in the middle of a combination (<see cref="isCheakBlendTipsEffect"/>).
/// </summary>
public sealed partial class GameBegin
{
    /// <summary>
    /// Refreshes all markers: drops those whose cell no longer holds a special piece or no longer touches
    /// one, then, for every special piece in cell order, shows its marker if it touches another one and
    /// hides it if not.
    /// </summary>
    public void CheakBlendTipsEffect()
    {
        List<KeyValuePair<SceneObject, PositionItem>>? stale = null;
        foreach (var entry in m_BlendTipsList)
        {
            if (!_IsMulProp(entry.Value) || !IsMulProp(entry.Value))
            {
                (stale ??= []).Add(entry);
            }
        }

        if (stale is not null)
        {
            foreach (var (tips, cell) in stale)
            {
                cell.m_content.HideBlendTips();
                // The piece may have handed this marker on (a fall moves it with the piece) or lost it:
                // the entry and the marker go either way.
                m_BlendTipsList.Remove(tips);
                if (SceneObject.IsAlive(tips))
                {
                    tips.Destroy();
                }
            }
        }

        foreach (var cell in m_PositionItem)
        {
            if (cell.m_content.m_type != ItemType.Prop)
            {
                continue;
            }

            if (IsMulProp(cell))
            {
                cell.m_content.ShowBlendTips();
            }
            else
            {
                cell.m_content.HideBlendTips();
            }
        }
    }

    /// <summary>
    /// Destroys the markers of the cells in <paramref name="removeList"/> and of <paramref name="item"/>:
    /// the pieces about to combine must not show them while they fly together.
    /// </summary>
    public void RemoveBlendTipsEffect(List<PositionItem> removeList, PositionItem item)
    {
        ArgumentNullException.ThrowIfNull(removeList);
        ArgumentNullException.ThrowIfNull(item);
        List<KeyValuePair<SceneObject, PositionItem>>? gone = null;
        foreach (var entry in m_BlendTipsList)
        {
            if (entry.Value == item || removeList.Contains(entry.Value))
            {
                (gone ??= []).Add(entry);
            }
        }

        if (gone is null)
        {
            return;
        }

        foreach (var (tips, cell) in gone)
        {
            m_BlendTipsList.Remove(tips);
            if (cell.m_content.m_blendTips == tips)
            {
                cell.m_content.m_blendTips = null;
            }

            tips.Destroy();
        }
    }
}
