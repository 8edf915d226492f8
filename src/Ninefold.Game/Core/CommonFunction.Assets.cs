using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;

namespace Ninefold.Game.Core;

/// <summary>Making copies of templates and setting sprites by resource name.</summary>
public static partial class CommonFunction
{
    /// <summary>
    /// A copy of template <paramref name="name"/>; with a parent it is attached there at local position zero and
    /// scale one. Null when the template is not loaded.
    /// </summary>
    public static SceneObject? InstancePrefab(string name, SceneObject? parent)
    {
        var copy = LoadManager.Load(name);
        if (copy is null)
        {
            return null;
        }

        if (parent is not null)
        {
            copy.SetParent(parent);
            copy.LocalPosition = Vector3.Zero;
            copy.LocalScale = Vector3.One;
        }

        return copy;
    }

    /// <summary>A copy of a template and its first component of type T (on the copy or below it).</summary>
    public static T? InstancePrefab<T>(string name, SceneObject? parent)
        where T : class
    {
        var copy = InstancePrefab(name, parent);
        if (copy is null)
        {
            return null;
        }

        return copy.GetComponent<T>() ?? GetComponentInChildren<T>(copy);
    }

    /// <summary>Sets a loose sprite by id; a missing sprite shows the placeholder.</summary>
    public static void SetSprite(Image? image, string id)
    {
        if (image is not null)
        {
            image.Sprite = LoadManager.ResolveSpriteOrPlaceholder(string.Empty, id);
        }
    }

    /// <summary>Sets an atlas frame; a frame missing from the atlas shows the placeholder (logged once).</summary>
    public static void SetSpriteAtlas(Image? image, string atlas, string id)
    {
        if (image is not null)
        {
            image.Sprite = LoadManager.ResolveSpriteOrPlaceholder(atlas, id);
        }
    }
}
