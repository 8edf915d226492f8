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
        obj.LocalPosition = node.Position;
        obj.LocalRotationZ = node.Rotation;
        obj.LocalScale = node.Scale;
        obj.Size = node.Size;
        obj.Pivot = node.Pivot;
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
