using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Board;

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

    private readonly List<ChangeCanvas> parts = [];

    // Some part is due to follow (see ChangeCanvas.FollowDue); false: every part is where it should be.
    private bool anyDue;

    /// <summary>Where the containers are created (the UI root); null makes them root objects.</summary>
    public static SceneObject? LayerRoot { get; set; }

    /// <summary>True once the seven containers exist.</summary>
    public static bool isLoaded => containers.Count == Order.Length && containers[CanvasType.Black].SceneObject.IsDestroyed == false;

    public CanvasType m_type;

    /// <summary>The parts moved into this layer, in the order they came.</summary>
    public IReadOnlyList<ChangeCanvas> Parts => parts;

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

    internal void Add(ChangeCanvas part)
    {
        parts.Add(part);
        anyDue = true;
    }

    /// <summary>A part's home parent or holder changed: the next pass has work.</summary>
    internal void PartDue() => anyDue = true;

    protected override void RegistEvent() => DispathMethod.registerEvent(PositionUpdate, OnPositionUpdate);

    protected override void RemoveEvent() => DispathMethod.removeEvent(PositionUpdate, OnPositionUpdate);

    // Late update: after the grid has placed its cells this frame.
    protected override void LateUpdate() => FollowParts();

    private void OnPositionUpdate(object? payload) => FollowParts(noticeOnly: true);

    private void FollowParts(bool noticeOnly = false)
    {
        if (!anyDue)
        {
            return;
        }

        if (!noticeOnly)
        {
            // Parts that become due during the pass (moved by another part's holder) set it again.
            anyDue = false;
        }

        // Every holder sits directly in this container: its inverse world matrix serves the whole pass
        // (one inversion per layer and frame instead of one per part).
        System.Numerics.Matrix4x4? inverse = System.Numerics.Matrix4x4.Invert(SceneObject.WorldMatrix, out var m) ? m : System.Numerics.Matrix4x4.Identity * 0f;
        for (var i = parts.Count - 1; i >= 0; i--)
        {
            var part = parts[i];
            if (!part.FollowDue || (noticeOnly && !part.m_PositionNotice))
            {
                continue;
            }

            if (!parts[i].Follow(inverse))
            {
                parts.RemoveAt(i);
            }
        }
    }
}
