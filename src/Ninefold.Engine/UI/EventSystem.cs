using System.Numerics;
using Ninefold.Engine.Input;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.UI;

/// <summary>
/// Routes pointer events to widgets: a press goes to the top-most raycast target under the pointer
/// (the last one drawn), bubbling up to the nearest ancestor with a handler; moves while pressed are
/// drags of that target; release over the same object is a click. Enter and exit follow the hover; the
/// wheel goes to the nearest scroll handler under the pointer.
/// </summary>
public sealed class EventSystem
{
    private readonly SceneGraph scene;
    private readonly PointerEventData data = new();
    private SceneObject? pressed;
    private SceneObject? hovered;

    internal EventSystem(SceneGraph scene)
    {
        this.scene = scene;
    }

    /// <summary>The object under the pointer now (the last enter), or null.</summary>
    public SceneObject? Hovered => hovered is not null && SceneObject.IsAlive(hovered) ? hovered : null;

    /// <summary>The object a press at this canvas point would reach (before bubbling), or null.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint)
    {
        SceneObject? hit = null;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            HitTest(roots[i], canvasPoint, Matrix4x4.Identity, ref hit);
        }

        return hit;
    }

    internal void Handle(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                Move(e.Position);
                data.Position = e.Position;
                data.PressPosition = e.Position;
                data.Delta = Vector2.Zero;
                data.Button = e.Button;
                pressed = HitTest(e.Position);
                data.PressTarget = pressed;
                Send<IPointerDownHandler>(pressed, static (h, d) => h.OnPointerDown(d));
                break;
            case InputKind.PointerMove:
                Move(e.Position);
                break;
            case InputKind.Scroll:
                Move(e.Position);
                data.ScrollDelta = e.Amount;
                Send<IScrollHandler>(HitTest(e.Position), static (h, d) => h.OnScroll(d));
                data.ScrollDelta = 0f;
                break;
            case InputKind.PointerUp:
                Move(e.Position);
                var target = pressed;
                pressed = null;
                if (target is null || !SceneObject.IsAlive(target))
                {
                    return;
                }

                Send<IPointerUpHandler>(target, static (h, d) => h.OnPointerUp(d));
                var over = HitTest(e.Position);
                if (over is not null && SameHandler<IPointerClickHandler>(over, target))
                {
                    Send<IPointerClickHandler>(target, static (h, d) => h.OnPointerClick(d));
                }

                break;
        }
    }

    private static SceneObject? FindHandler<T>(SceneObject? obj)
        where T : class
    {
        for (var node = obj; node is not null; node = node.Parent)
        {
            foreach (var c in node.Components)
            {
                if (c is T && c.IsActiveAndEnabled)
                {
                    return node;
                }
            }
        }

        return null;
    }

    private static bool SameHandler<T>(SceneObject a, SceneObject b)
        where T : class => FindHandler<T>(a) == FindHandler<T>(b);

    private static void HitTest(SceneObject obj, Vector2 point, Matrix4x4 parentWorld, ref SceneObject? hit)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var world = obj.LocalMatrix * parentWorld;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true, Enabled: true } g && !g.IsDestroyed && Contains(obj, world, point))
            {
                hit = obj;
                break;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            HitTest(children[i], point, world, ref hit);
        }
    }

    private static bool Contains(SceneObject obj, in Matrix4x4 world, Vector2 point)
    {
        var size = obj.Size;
        if (size.X <= 0 || size.Y <= 0 || !Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(point, 0), inverse);
        var minX = -obj.Pivot.X * size.X;
        var minY = -obj.Pivot.Y * size.Y;
        return local.X >= minX && local.X <= minX + size.X && local.Y >= minY && local.Y <= minY + size.Y;
    }

    private void Move(Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        if (pressed is not null && SceneObject.IsAlive(pressed) && data.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(pressed, static (h, d) => h.OnDrag(d));
        }

        var over = HitTest(position);
        if (over == hovered)
        {
            return;
        }

        var previous = hovered;
        hovered = over;
        if (previous is not null && SceneObject.IsAlive(previous))
        {
            Send<IPointerExitHandler>(previous, static (h, d) => h.OnPointerExit(d));
        }

        if (over is not null)
        {
            Send<IPointerEnterHandler>(over, static (h, d) => h.OnPointerEnter(d));
        }
    }

    private void Send<T>(SceneObject? obj, Action<T, PointerEventData> call)
        where T : class
    {
        var target = FindHandler<T>(obj);
        if (target is null)
        {
            return;
        }

        foreach (var c in target.Components.ToArray())
        {
            if (c is T handler && c.IsActiveAndEnabled)
            {
                target.Host.Invoke(() => call(handler, data), c);
            }
        }
    }
}
