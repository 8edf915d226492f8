using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Board;

/// <summary>
/// A visual part of a cell or piece that is drawn in one of the shared board layers instead of inside its
/// cell, so that for example every bubble draws above every piece. <see cref="Loading"/> moves the part
/// into a holder object in the layer's container; the holder then follows the home parent's position,
/// visibility and lifetime, while the part's own active flag stays the game code's to set (hiding an
/// arrow hides just the arrow; hiding the cell hides everything it moved out).
/// </summary>
public sealed class LayerFollower : MyBehaviour
{
    /// <summary>The layer to move into.</summary>
    public CanvasType m_type = CanvasType.Content;

    /// <summary>Copy the home parent's position every frame.</summary>
    public bool m_followParentPosition = true;

    /// <summary>Show, hide and destroy together with the home parent.</summary>
    public bool m_followParentActive = true;

    /// <summary>The object the part belonged to before it moved (a cell or a piece).</summary>
    public SceneObject? m_parent;

    /// <summary>The part has been moved already.</summary>
    public bool isManualLoading;

    /// <summary>The object in the layer container that carries the part.</summary>
    public SceneObject? Holder { get; private set; }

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
        var container = BoardLayers.Container(Host, m_type);
        var holder = container.SceneObject.CreateChild(part.Name);
        Holder = holder;
        part.SetParent(holder);
        container.Add(this);
        Follow();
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
            return false;
        }

        if (m_parent is null || m_parent.IsDestroyed || m_parent.IsDestroyPending)
        {
            if (m_followParentActive)
            {
                Holder.Destroy();
                return false;
            }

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

        return true;
    }
}

/// <summary>
/// The seven shared layer containers of the board, created once (on the first part that moves) in their
/// drawing order, and the per-frame follow pass over the parts they hold.
/// </summary>
public sealed class BoardLayers : MyBehaviour
{
    /// <summary>Event sent when cells have been placed anew; parts then catch up at once instead of next frame.</summary>
    public const string PositionUpdate = "ChangeCanvasPositionUpdate";

    /// <summary>Layer kinds and their container names, bottom first.</summary>
    public static readonly (string Name, CanvasType Type)[] Order =
    [
        ("Canvas@Balck", CanvasType.Black),
        ("Canvas@Border", CanvasType.Border),
        ("Canvas@Arrow", CanvasType.Arrow),
        ("Canvas@Content", CanvasType.Content),
        ("Canvas@Bubble", CanvasType.Bubble),
        ("Canvas@Move", CanvasType.Move),
        ("Canvas@Prop", CanvasType.Prop),
    ];

    private static readonly Dictionary<CanvasType, BoardLayers> containers = [];

    private readonly List<LayerFollower> parts = [];

    /// <summary>Where the containers are created (the UI root); null makes them root objects.</summary>
    public static SceneObject? LayerRoot { get; set; }

    /// <summary>True once the seven containers exist.</summary>
    public static bool isLoaded => containers.Count == Order.Length && containers[CanvasType.Black].SceneObject.IsDestroyed == false;

    public CanvasType m_type;

    /// <summary>The parts moved into this layer, in the order they came.</summary>
    public IReadOnlyList<LayerFollower> Parts => parts;

    /// <summary>The container of a layer kind, creating all seven on first use.</summary>
    public static BoardLayers Container(Engine.Hosting.GameHost host, CanvasType type)
    {
        if (!isLoaded)
        {
            containers.Clear();
            foreach (var (name, kind) in Order)
            {
                var obj = host.CreateObject(name, SceneObject.IsAlive(LayerRoot) ? LayerRoot : null);
                containers[kind] = obj.AddComponent(new BoardLayers { m_type = kind });
            }
        }

        return containers[type];
    }

    /// <summary>The live container of a kind, or null before any part moved.</summary>
    public static BoardLayers? Find(CanvasType type) => isLoaded ? containers[type] : null;

    /// <summary>Moves every part to its home parent now.</summary>
    public static void FollowAll()
    {
        foreach (var layer in containers.Values)
        {
            layer.FollowParts();
        }
    }

    internal static void ResetForTests()
    {
        containers.Clear();
        LayerRoot = null;
    }

    internal void Add(LayerFollower part) => parts.Add(part);

    protected override void RegistEvent() => DispathMethod.registerEvent(PositionUpdate, OnPositionUpdate);

    protected override void RemoveEvent() => DispathMethod.removeEvent(PositionUpdate, OnPositionUpdate);

    // Late update: after the grid has placed its cells this frame.
    protected override void LateUpdate() => FollowParts();

    private void OnPositionUpdate(object? payload) => FollowParts();

    private void FollowParts()
    {
        // Every holder sits directly in this container: its inverse world matrix serves the whole pass
        // (one inversion per layer and frame instead of one per part).
        System.Numerics.Matrix4x4? inverse = System.Numerics.Matrix4x4.Invert(SceneObject.WorldMatrix, out var m) ? m : System.Numerics.Matrix4x4.Identity * 0f;
        for (var i = parts.Count - 1; i >= 0; i--)
        {
            if (!parts[i].Follow(inverse))
            {
                parts.RemoveAt(i);
            }
        }
    }
}
