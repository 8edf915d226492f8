using System.Globalization;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;

namespace Ninefold.Game.Core;

/// <summary>Scene-tree searches and null-safe widget setters.</summary>
public static partial class CommonFunction
{
    /// <summary>
    /// As <see cref="GetComponentsInChildren{T}(SceneObject?)"/>, into <paramref name="into"/> (emptied first),
    /// without listing the descendants first.
    /// </summary>
    public static void CollectComponentsInChildren<T>(SceneObject? target, List<T> into)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (target is not null)
        {
            CollectComponents(target, into);
        }
    }

    private static void CollectComponents<T>(SceneObject node, List<T> into)
        where T : class
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<T>() is { } component)
            {
                into.Add(component);
            }

            CollectComponents(children[i], into);
        }
    }

    /// <summary>All descendants of <paramref name="target"/> (not itself), depth first in pre-order.</summary>
    public static List<SceneObject> GetChildFormList(SceneObject? target)
    {
        var result = new List<SceneObject>();
        if (target is not null)
        {
            CollectDescendants(target, result);
        }

        return result;
    }

    /// <summary>In pre-order, the component of type T of every descendant that has one.</summary>
    public static List<T> GetComponentsInChildren<T>(SceneObject? target)
        where T : class
    {
        var result = new List<T>();
        foreach (var child in GetChildFormList(target))
        {
            var component = child.GetComponent<T>();
            if (component is not null)
            {
                result.Add(component);
            }
        }

        return result;
    }

    /// <summary>The same as <see cref="GetComponentsInChildren{T}"/>.</summary>
    public static List<T> GetComponentsInChildren2<T>(SceneObject? target)
        where T : class => GetComponentsInChildren<T>(target);

    /// <summary>The first descendant's component of type T, in pre-order; null when none has one.</summary>
    public static T? GetComponentInChildren<T>(SceneObject? target)
        where T : class => target is null ? null : FindComponent<T>(target);

    // Walks the tree in place (no list of the descendants): the self-player and the launcher ask every frame.
    private static T? FindComponent<T>(SceneObject node)
        where T : class
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if ((children[i].GetComponent<T>() ?? FindComponent<T>(children[i])) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The component of type T of the first descendant of <paramref name="go"/> named <paramref name="id"/>;
    /// when no descendant has that name the search starts again from the parent, up to the root.
    /// Null when nothing is found or the object found has no such component.
    /// </summary>
    public static T? GetComponentsByName<T>(SceneObject? go, string id)
        where T : class
    {
        for (var node = go; node is not null; node = node.Parent)
        {
            var found = FindDescendant(node, id);
            if (found is not null)
            {
                return found.GetComponent<T>();
            }
        }

        return null;
    }

    public static void SetLabel(Text? label, string content)
    {
        if (Component.IsAlive(label))
        {
            label!.Content = content ?? string.Empty;
        }
    }

    /// <summary>A number or other formattable value on a label, formatted with the invariant culture; no string is made until the label is read.</summary>
    public static void SetLabel<T>(Text? label, T value, string? format)
        where T : ISpanFormattable
    {
        if (Component.IsAlive(label))
        {
            label!.SetFormatted(value, format, CultureInfo.InvariantCulture);
        }
    }

    public static void SetActive(bool isActive, params SceneObject?[]? objects)
    {
        if (objects is null)
        {
            return;
        }

        foreach (var obj in objects)
        {
            if (SceneObject.IsAlive(obj))
            {
                obj!.SetActive(isActive);
            }
        }
    }

    public static void SetSlider(Slider? slider, float value)
    {
        if (Component.IsAlive(slider))
        {
            slider!.Value = value;
        }
    }

    public static void InvokeVoidDelegate(DelayFunction.VoidDelegate? call) => call?.Invoke();

    private static void CollectDescendants(SceneObject node, List<SceneObject> into)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            into.Add(children[i]);
            CollectDescendants(children[i], into);
        }
    }

    private static SceneObject? FindDescendant(SceneObject node, string id)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (string.Equals(child.Name, id, StringComparison.Ordinal))
            {
                return child;
            }

            var found = FindDescendant(child, id);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
