using Ninefold.Game.Core;

namespace Ninefold.Game.Config;

/// <summary>
/// Marks a copy made by <see cref="LoadManager.LoadAutoRelease"/>: while copies of a resource live, the loader
/// keeps its record; when the last one is destroyed the record goes.
/// </summary>
public sealed class ResourcesAutoReleaseMark : MyBehaviour
{
    private string? item;

    /// <summary>Counts one more live copy of <paramref name="id"/>.</summary>
    public void SetMark(string id)
    {
        item = id;
        var counts = LoadManager.Instance.ResourcesAutoRelease;
        counts[id] = counts.GetValueOrDefault(id) + 1;
    }

    protected override void Destroy()
    {
        if (item is null)
        {
            return;
        }

        var loader = LoadManager.Instance;
        if (!loader.ResourcesAutoRelease.TryGetValue(item, out var count))
        {
            return;
        }

        if (count <= 1)
        {
            loader.ResourcesAutoRelease.Remove(item);
            loader.Remove(item);
        }
        else
        {
            loader.ResourcesAutoRelease[item] = count - 1;
        }
    }
}
