using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Board;

/// <summary>
/// A visual part of a cell or piece that is drawn in one of the shared board layers instead of inside its
/// cell, so that for example every bubble draws above every piece. <see cref="Loading"/> moves the part
/// into a holder object in the layer's container; the holder then follows the home parent's position,
/// visibility and lifetime, while the part's own active flag stays the game code's to set (hiding an
/// arrow hides just the arrow; hiding the cell hides everything it moved out).
/// <para>
/// The following is done in one pass per layer (<see cref="BoardLayers"/>, after the frame's updates)
/// rather than by each part: the engine has no activation callbacks, and one pass over 600-odd parts is
/// far cheaper than 600 components each polling their parent. The home parent carries a
/// <see cref="ChangeCanvasFollow"/> that takes the part along the moment the parent is destroyed.
/// </para>
/// </summary>
public sealed class ChangeCanvas : MyBehaviour, IHierarchyWatcher
{
    /// <summary>The layer to move into.</summary>
    public CanvasType m_type = CanvasType.Content;

    /// <summary>Copy the home parent's position every frame.</summary>
    public bool m_followParentPosition = true;

    /// <summary>Show, hide and destroy together with the home parent.</summary>
    public bool m_followParentActive = true;

    /// <summary>Catch up on "ChangeCanvasPositionUpdate" at once instead of at the end of the frame.</summary>
    public bool m_PositionNotice = true;

    /// <summary>The object the part belonged to before it moved (a cell or a piece).</summary>
    public SceneObject? m_parent;

    /// <summary>The part has been moved already.</summary>
    public bool isManualLoading;

    /// <summary>The object in the layer container that carries the part.</summary>
    public SceneObject? Holder { get; private set; }

    // What the last follow saw: the home parent's and the holder's hierarchy versions. While neither has
    // changed, the holder already sits where the home parent is and shows as it does.
    private long seenParentVersion = -1;
    private long seenHolderVersion = -1;
    private BoardLayers? layer;

    /// <summary>
    /// The home parent or the holder may have moved, shown, hidden or gone since the last follow (both are
    /// watched); a follow pass skips the parts for which this is false.
    /// </summary>
    internal bool FollowDue { get; private set; } = true;

    void IHierarchyWatcher.HierarchyChanged(SceneObject changed)
    {
        if (!FollowDue)
        {
            FollowDue = true;
            layer?.PartDue();
        }
    }

    /// <summary>Moves the part into its layer now; a second call does nothing.</summary>
    public void Loading()
    {
        if (isManualLoading)
        {
            return;
        }

        isManualLoading = true;
        var part = SceneObject;
        m_parent = part.Parent;
        if (m_followParentActive && m_parent is not null)
        {
            m_parent.AddComponent<ChangeCanvasFollow>().m_follow = this;
        }

        var container = BoardLayers.Container(Host, m_type);
        var holder = container.SceneObject.CreateChild(part.Name);
        Holder = holder;
        part.SetParent(holder);
        layer = container;
        container.Add(this);
        holder.AddWatcher(this);
        m_parent?.AddWatcher(this);
        Follow();
    }

    /// <summary>Destroys the part (its holder in the layer) now, as its home parent goes.</summary>
    internal void DestroyWithParent()
    {
        if (Holder is { IsDestroyed: false } holder)
        {
            holder.Destroy();
        }
        else if (!SceneObject.IsDestroyed)
        {
            SceneObject.Destroy();
        }
    }

    // A part no cell or piece moved when it set itself up goes into its layer one physics step after its
    // first frame. Board parts are moved as their cell is made, so for them nothing is scheduled.
    protected override void OnStart()
    {
        if (!isManualLoading)
        {
            DelayFunction.Static_RunFunctionForFixed(Loading, SceneObject, 1);
        }
    }

    /// <summary>Puts the holder at the home parent's position and visibility; destroys it with the home parent.</summary>
    internal bool Follow() => Follow(null);

    /// <summary>
    /// As <see cref="Follow()"/>; <paramref name="containerInverse"/> is the inverse of the container's world
    /// matrix when the caller has it (a follow pass computes it once for all its parts).
    /// </summary>
    internal bool Follow(in System.Numerics.Matrix4x4? containerInverse)
    {
        if (Holder is null || Holder.IsDestroyed)
        {
            Unwatch();
            return false;
        }

        if (m_parent is null || m_parent.IsDestroyed || m_parent.IsDestroyPending)
        {
            if (m_followParentActive)
            {
                Holder.Destroy();
                Unwatch();
                return false;
            }

            return true;
        }

        var parentVersion = m_parent.HierarchyVersion;
        if (parentVersion == seenParentVersion && Holder.HierarchyVersion == seenHolderVersion)
        {
            FollowDue = false;
            return true;
        }

        if (m_followParentActive)
        {
            Holder.SetActive(m_parent.ActiveInHierarchy);
        }

        if (m_followParentPosition)
        {
            if (containerInverse is { } inverse && Holder.Parent is not null)
            {
                Holder.LocalPosition = System.Numerics.Vector3.Transform(m_parent.WorldPosition, inverse);
            }
            else
            {
                Holder.WorldPosition = m_parent.WorldPosition;
            }
        }

        if (containerInverse is null)
        {
            // Placed through the holder's own world matrix, which rounds differently from a pass's shared
            // inverse: the next pass places it again.
            seenParentVersion = -1;
            FollowDue = true;
            layer?.PartDue();
        }
        else
        {
            // After the holder's own changes, which told this part of themselves.
            seenParentVersion = parentVersion;
            seenHolderVersion = Holder.HierarchyVersion;
            FollowDue = false;
        }

        return true;
    }

    private void Unwatch()
    {
        Holder?.RemoveWatcher(this);
        m_parent?.RemoveWatcher(this);
    }
}
