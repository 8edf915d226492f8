using System.Numerics;
using Ninefold.Engine.Input;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Timing;

namespace Ninefold.Engine.UI;

/// <summary>
/// Routes pointer events to widgets: a press goes to the top-most raycast target under the pointer
/// (the last one drawn), bubbling up to the nearest ancestor with a handler; moves while pressed are
/// drags of that target; release over the same object is a click. Enter and exit follow the hover; the
/// wheel goes to the nearest scroll handler under the pointer.
/// <para>The hover is what a press would reach now: besides every pointer event it is looked up again at
/// the pointer's last position after frames that changed the scene (<see cref="RefreshHover"/>), so a
/// screen that opens over a still pointer takes the hover from the button it covers, and a list that
/// scrolls under it passes the hover on.</para>
/// <para>A click that takes its own button away (Next on the win screen, a level entry, Resume) ends the
/// screen under the pointer: a second press within <see cref="DoubleClickSeconds"/> real seconds is the
/// rest of a double click, not a choice made on whatever now lies there (the new level's board), and is
/// dropped with its release.</para>
/// </summary>
public sealed class EventSystem : IDeadlineSource
{
    /// <summary>
    /// Frames at least between two lookups of the hover for a changing scene: a lookup walks the whole
    /// scene (about a quarter of a millisecond over a level), and a busy board changes it every frame.
    /// </summary>
    public const int RefreshFrames = 6;

    /// <summary>Real seconds after a click that took its button away in which a new press is dropped.</summary>
    public const double DoubleClickSeconds = 0.35;

    private readonly SceneGraph scene;
    private readonly GameTime? time;
    private SceneObject? clicked;
    private double clickedAt = double.NegativeInfinity;
    private readonly PointerEventData data = new();
    private SceneObject? pressed;
    private SceneObject? hovered;
    private bool pointerSeen;
    private long hoverCheckedAt = -RefreshFrames;
    private long sceneSeen = -1;
    private bool refreshDue;

    internal EventSystem(SceneGraph scene, GameTime? time = null)
    {
        this.scene = scene;
        this.time = time;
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
            HitTest(roots[i], canvasPoint, ref hit);
        }

        return hit;
    }

    /// <summary>
    /// After a frame's updates: when the scene has changed since the hover was last looked up, looks it up
    /// again at the pointer's last position, with enter and exit as a move sends them, at most once every
    /// <see cref="RefreshFrames"/> frames (a lookup left for later keeps frames coming, see
    /// <see cref="SecondsUntilDue"/>). Left alone before the pointer was ever seen and while a press is held:
    /// the pressed button keeps its pressed look until its release, as it does for a still pointer.
    /// </summary>
    public void RefreshHover(long frame)
    {
        refreshDue = false;
        if (!pointerSeen || scene.ChangeCount == sceneSeen || (pressed is not null && SceneObject.IsAlive(pressed)))
        {
            return;
        }

        if (frame - hoverCheckedAt < RefreshFrames)
        {
            refreshDue = true;
            return;
        }

        UpdateHover(data.Position, frame);
    }

    /// <summary>0 while a lookup of the hover waits for a frame; otherwise nothing is due.</summary>
    public double SecondsUntilDue(GameTime time) => refreshDue ? 0 : double.PositiveInfinity;

    internal void Handle(in InputEvent e)
    {
        pointerSeen = true;
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                Move(e.Position);
                data.Position = e.Position;
                data.PressPosition = e.Position;
                data.Delta = Vector2.Zero;
                data.Button = e.Button;
                if (RestOfDoubleClick())
                {
                    pressed = null;
                    break;
                }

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
                    clicked = FindHandler<IPointerClickHandler>(target);
                    clickedAt = time?.InputTime ?? double.NegativeInfinity;
                    Send<IPointerClickHandler>(target, static (h, d) => h.OnPointerClick(d));
                }

                break;
        }
    }

    // True for a press soon after a click whose button is gone or hidden since (its screen closed).
    private bool RestOfDoubleClick()
    {
        var last = clicked;
        if (last is null || time is null || time.InputTime - clickedAt >= DoubleClickSeconds)
        {
            return false;
        }

        clicked = null;
        return !SceneObject.IsAlive(last) || !last.ActiveInHierarchy;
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

    // Depth first in drawing order: the last target containing the point is the top-most one. World
    // matrices are the objects' remembered ones, read only for raycast targets.
    private static void HitTest(SceneObject obj, Vector2 point, ref SceneObject? hit)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true, Enabled: true } g && !g.IsDestroyed && Contains(obj, point))
            {
                hit = obj;
                break;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            HitTest(children[i], point, ref hit);
        }
    }

    // The point taken back into the object's rectangle through the 2D part of its world matrix (objects
    // turn about Z only, so that part is all that places them on the canvas).
    private static bool Contains(SceneObject obj, Vector2 point)
    {
        var size = obj.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            return false;
        }

        var m = obj.WorldMatrix;
        var det = (m.M11 * m.M22) - (m.M12 * m.M21);
        if (det == 0f || !float.IsFinite(det))
        {
            return false;
        }

        var dx = point.X - m.M41;
        var dy = point.Y - m.M42;
        var x = ((dx * m.M22) - (dy * m.M21)) / det;
        var y = ((dy * m.M11) - (dx * m.M12)) / det;
        var minX = -obj.Pivot.X * size.X;
        var minY = -obj.Pivot.Y * size.Y;
        return x >= minX && x <= minX + size.X && y >= minY && y <= minY + size.Y;
    }

    private void Move(Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        if (pressed is not null && SceneObject.IsAlive(pressed) && data.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(pressed, static (h, d) => h.OnDrag(d));
        }

        UpdateHover(position, hoverCheckedAt);
    }

    private void UpdateHover(Vector2 position, long frame)
    {
        hoverCheckedAt = frame;
        sceneSeen = scene.ChangeCount;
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
