using Ninefold.Engine.Hosting;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.Assets;

/// <summary>
/// Makes a copy of a template under a parent. The whole object tree is built first; then the components
/// are made, configured and attached object by object in pre-order, so a component's creation step can
/// already find every object of the copy.
/// </summary>
public static class TemplateInstantiator
{
    public static SceneObject Instantiate(GameHost host, Template template, SceneObject? parent, ComponentRegistry registry, TemplateContext context)
    {
        var pending = new List<(SceneObject Obj, TemplateNode Node, string Where)>();
        var root = Build(host, template.Root, parent, pending, template.Name);
        foreach (var (obj, node, where) in pending)
        {
            var i = 0;
            foreach (var (type, settings) in node.Components)
            {
                var component = registry.Create(type, settings, context, $"Template '{template.Name}' {where}.components[{i++}]");
                obj.AddComponent(component);
            }
        }

        return root;
    }

    private static SceneObject Build(GameHost host, TemplateNode node, SceneObject? parent, List<(SceneObject, TemplateNode, string)> pending, string where)
    {
        var obj = host.Scene.CreateObject(node.Name, parent);
        obj.LocalPosition = node.Position;
        obj.LocalRotationZ = node.Rotation;
        obj.LocalScale = node.Scale;
        obj.Size = node.Size;
        obj.Pivot = node.Pivot;
        if (!node.Active)
        {
            obj.SetActive(false);
        }

        pending.Add((obj, node, where));
        foreach (var child in node.Children)
        {
            Build(host, child, obj, pending, $"{where}/{child.Name}");
        }

        return obj;
    }
}
