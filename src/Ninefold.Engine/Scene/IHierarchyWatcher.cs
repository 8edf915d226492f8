namespace Ninefold.Engine.Scene;

/// <summary>
/// Told when a watched object's placement or activity may have changed: its own or an ancestor's position,
/// rotation, scale, parent or active flag, or its destruction (see <see cref="SceneObject.HierarchyVersion"/>).
/// Lets followers do their work for the objects that moved instead of polling every object every frame.
/// </summary>
public interface IHierarchyWatcher
{
    /// <summary>Called from inside the change; keep it to noting that work is due.</summary>
    void HierarchyChanged(SceneObject changed);
}
