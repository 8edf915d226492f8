using Ninefold.Engine.Hosting;

namespace Ninefold.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in this order:
/// <see cref="OnCreated"/> inside <c>AddComponent</c>; <see cref="OnFirstFrame"/> at the start of the first
/// frame (before its fixed steps) in which the object is active; <see cref="FixedUpdate"/>, <see cref="Update"/>
/// and <see cref="LateUpdate"/> while active and enabled; <see cref="OnDestroyed"/> at the end of the frame in which
/// the object or component was destroyed. A component destroyed before its first frame never gets
/// <see cref="OnFirstFrame"/>.
/// </summary>
/// <remarks>
/// The scene finds out which steps a component type overrides by reflection over its methods; the
/// attribute keeps those methods' metadata in a trimmed or natively compiled program.
/// </remarks>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(OverridableMembers)]
public abstract class Component
{
    /// <summary>The members the scene reads by reflection on every component type.</summary>
    internal const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes OverridableMembers =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The host that runs the object's scene.</summary>
    public GameHost Host => SceneObject.Host;

    /// <summary>Whether <see cref="Update"/> and friends run, and whether a graphic draws.</summary>
    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>True once <see cref="OnFirstFrame"/> has run.</summary>
    public bool HasStarted { get; internal set; }

    /// <summary>True once the component (or its object) has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsDestroyPending { get; set; }

    /// <summary>Registration order: first-frame steps run in it, whenever the object became active.</summary>
    internal long StartOrder { get; set; }

    /// <summary>Held in the scene's pending-start list (a dormant component may still be, until the pass ends).</summary>
    internal bool InPendingStarts { get; set; }

    /// <summary>Waiting for its inactive object to be activated before its first-frame step.</summary>
    internal bool IsDormant { get; set; }

    /// <summary>The update steps this component's type overrides.</summary>
    internal SceneGraph.UpdateKinds Kinds { get; set; }

    /// <summary>Off the update lists because its object is inactive in the hierarchy.</summary>
    internal bool Parked { get; set; }

    /// <summary>Waiting to be merged into the update lists (see SceneGraph).</summary>
    internal bool Joining { get; set; }

    /// <summary>Off the update lists by its own choice (see <see cref="Updating"/>).</summary>
    internal bool Asleep { get; set; }

    /// <summary>
    /// Whether the update steps (<see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/>)
    /// are called; true unless the component sets it false. A component that knows it has nothing to step
    /// (an emitter with no particle left, a widget waiting for a click) sets it false and takes itself off
    /// the update lists; set true again, it is back at its registration place, and if that place is still
    /// ahead of this frame's update walk it runs in this frame. Activity of its object is tracked apart:
    /// a component hidden and shown again keeps its choice.
    /// </summary>
    protected internal bool Updating
    {
        get => !Asleep;
        set
        {
            if (Asleep == !value)
            {
                return;
            }

            Asleep = !value;
            if (SceneObject is not null)
            {
                SceneObject.Host.Scene.UpdatingChanged(this);
            }
        }
    }

    /// <summary>True while the component is attached, not destroyed, enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && enabled && SceneObject.ActiveInHierarchy;

    /// <summary>Runs once, inside <c>AddComponent</c>, before the component's first frame.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Runs once at the start of the component's first active frame, before fixed steps and updates.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Runs once at the end of the frame in which the component or its object was destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Runs at every fixed step (0.02 game seconds) while active; none while the time scale is 0.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Runs once per frame while active, after the fixed steps.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs once per frame while active, after every <see cref="Update"/> of the frame.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => SceneObject.Host.Scene.DestroyComponent(this);

    /// <summary>A component is present when it exists and has not been destroyed.</summary>
    public static bool IsAlive(Component? component) => component is not null && !component.IsDestroyed;
}
