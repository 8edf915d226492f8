using Ninefold.Engine.Scene;

namespace Ninefold.Game.Core;

/// <summary>
/// Base of the game's scene components. The engine's creation, first-frame and destruction callbacks
/// are split into named steps:
/// created (inside AddComponent): <see cref="OnAwake"/> then <see cref="RegistEvent"/>;
/// first active frame: <see cref="OnStart"/> then <see cref="OnInit"/>;
/// destroyed (end of that frame): <see cref="RemoveEvent"/> then <see cref="Destroy"/>.
/// Components register their event listeners in RegistEvent and must remove them in RemoveEvent,
/// because the event hub keeps listeners after their owner is gone.
/// </summary>
/// <remarks>
/// The tear-down step <see cref="Destroy"/> hides the engine's <c>Component.Destroy()</c> inside
/// derived classes; a component that wants to destroy itself calls <see cref="DestroyComponent"/>.
/// Outside the class hierarchy <c>component.Destroy()</c> still is the engine's destroy.
/// </remarks>
public abstract class MyBehaviour : Component
{
    /// <summary>Destroys this component at the end of the frame (the engine's destroy).</summary>
    public void DestroyComponent() => ((Component)this).Destroy();

    protected sealed override void OnCreated()
    {
        OnAwake();
        RegistEvent();
    }

    protected override void OnFirstFrame()
    {
        OnStart();
        OnInit();
    }

    protected override void OnDestroyed()
    {
        RemoveEvent();
        Destroy();
    }

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void RegistEvent()
    {
    }

    protected virtual void RemoveEvent()
    {
    }

    /// <summary>The component's own tear-down, after <see cref="RemoveEvent"/>.</summary>
    protected new virtual void Destroy()
    {
    }
}
