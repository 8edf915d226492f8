using Ninefold.Engine.Hosting;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.Assets;

/// <summary>
/// Makes a copy of a template under a parent. The whole object tree is built first; then the components
/// are made, configured and attached object by object in pre-order, so a component's creation step can
/// already find every object of the copy. A copy allocates its objects and components and nothing else:
/// the working list is lent from a small stack (a component's creation step may copy another template),
/// each object's lists are made at the size its template node needs, and the template's texts come from
/// one string each (<see cref="Json.String"/>).
/// </summary>
public static class TemplateInstantiator
{
    public static SceneObject Instantiate(GameHost host, Template template, SceneObject? parent, ComponentRegistry registry, TemplateContext context)
    {
        var spare = spareLists ??= new Stack<List<Pending>>();
        var pending = spare.Count > 0 ? spare.Pop() : [];
        try
        {
            var root = Build(host, template.Root, parent, pending, -1);
            for (var p = 0; p < pending.Count; p++)
            {
                var (obj, node, _) = pending[p];
                var components = node.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    var (type, settings) = components[i];
                    // Where the component sits is spelled out only for the error: a copy of a template makes
                    // many objects, and most level starts make several copies.
                    var component = registry.TryCreate(type, settings, context)
                        ?? throw new FormatException($"Template '{template.Name}' {Where(template, pending, p)}.components[{i}]: component type '{type}' is not registered.");
                    obj.AddComponent(component);
                }
            }

            return root;
        }
        finally
        {
            pending.Clear();
            spare.Push(pending);
        }
    }

    // Working lists not in use, per thread (tests copy templates on several threads at once).
    [ThreadStatic]
    private static Stack<List<Pending>>? spareLists;

    /// <summary>
    /// Makes a copy put away earlier (detached and inactive) stand where a new copy would: numbered as a new
    /// copy made now (<see cref="SceneObject.TakeNewInstanceIds"/>), under <paramref name="parent"/>, every
    /// object placed, sized and shown or hidden as its template node says. The components keep their state;
    /// whoever reuses the copy sets again what it changed. Returns false and changes nothing when the copy no
    /// longer has the template's shape (an object added, removed or destroyed): make a new copy then.
    /// </summary>
    public static bool Reuse(SceneObject copy, Template template, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(copy);
        ArgumentNullException.ThrowIfNull(template);
        if (copy.IsDestroyed || copy.IsDestroyPending || copy.ActiveSelf || copy.Parent is not null || !SameShape(copy, template.Root))
        {
            return false;
        }

        copy.TakeNewInstanceIds();
        copy.SetParent(parent);
        Place(copy, template.Root);
        for (var i = 0; i < template.Root.Children.Count; i++)
        {
            Restore(copy.Children[i], template.Root.Children[i]);
        }

        copy.SetActive(template.Root.Active);
        return true;
    }

    private static bool SameShape(SceneObject obj, TemplateNode node)
    {
        var children = node.Children;
        if (obj.IsDestroyPending || obj.Name != node.Name || obj.Children.Count != children.Count)
        {
            return false;
        }

        for (var i = 0; i < children.Count; i++)
        {
            if (!SameShape(obj.Children[i], children[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static void Restore(SceneObject obj, TemplateNode node)
    {
        Place(obj, node);
        obj.SetActive(node.Active);
        for (var i = 0; i < node.Children.Count; i++)
        {
            Restore(obj.Children[i], node.Children[i]);
        }
    }

    private static void Place(SceneObject obj, TemplateNode node)
    {
        obj.LocalPosition = node.Position;
        obj.LocalRotationZ = node.Rotation;
        obj.LocalScale = node.Scale;
        obj.Size = node.Size;
        obj.Pivot = node.Pivot;
    }

    // An object of the copy, its template node and the index of its parent's entry (-1 for the root).
    private readonly record struct Pending(SceneObject Obj, TemplateNode Node, int Parent);

    // "Root/child/grandchild": the template's name, then each node's name down to entry p.
    private static string Where(Template template, List<Pending> pending, int p) =>
        pending[p].Parent < 0 ? template.Name : $"{Where(template, pending, pending[p].Parent)}/{pending[p].Node.Name}";

    private static SceneObject Build(GameHost host, TemplateNode node, SceneObject? parent, List<Pending> pending, int parentEntry)
    {
        var obj = host.Scene.CreateObject(node.Name, parent);
        var children = node.Children;
        obj.Reserve(children.Count, node.Components.Count);
        Place(obj, node);
        if (!node.Active)
        {
            obj.SetActive(false);
        }

        var entry = pending.Count;
        pending.Add(new Pending(obj, node, parentEntry));
        for (var c = 0; c < children.Count; c++)
        {
            Build(host, children[c], obj, pending, entry);
        }

        return obj;
    }
}
