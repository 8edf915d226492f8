using Ninefold.Engine.Hosting;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.Assets;

/// <summary>
/// Template copies put away to be used again instead of new copies (see <see cref="TemplateInstantiator.Reuse"/>):
/// a screen or a marker that comes and goes with every level or every move. A copy put away is inactive and
/// has no parent; taken again, it stands, is placed and is numbered as a new copy made then would be. Each
/// copy remembers its template, so a copy of a template replaced since (a pack arrived) is not used again.
/// </summary>
public sealed class SpareCopies(int capacity)
{
    private readonly List<(SceneObject Copy, Template Template)> spares = [];

    public int Count => spares.Count;

    /// <summary>Takes the copy off the screen and keeps it; beyond the capacity it is destroyed instead.</summary>
    public void PutAway(SceneObject copy, Template template)
    {
        ArgumentNullException.ThrowIfNull(copy);
        ArgumentNullException.ThrowIfNull(template);
        if (spares.Count >= capacity)
        {
            copy.Destroy();
            return;
        }

        copy.SetActive(false);
        copy.SetParent(null);
        spares.Add((copy, template));
    }

    /// <summary>
    /// The oldest spare copy of <paramref name="template"/> in <paramref name="host"/>'s scene, under
    /// <paramref name="parent"/>; null when there is none. Spares that cannot serve (another scene, another
    /// template, destroyed, changed shape) are dropped on the way.
    /// </summary>
    public SceneObject? Take(GameHost host, Template? template, SceneObject? parent)
    {
        while (spares.Count > 0)
        {
            var (copy, made) = spares[0];
            spares.RemoveAt(0);
            if (copy.Host == host && made == template && TemplateInstantiator.Reuse(copy, made, parent))
            {
                return copy;
            }

            copy.Destroy();
        }

        return null;
    }

    /// <summary>Forgets every spare (a new scene: the old one's objects are not destroyed here).</summary>
    public void Clear() => spares.Clear();
}
