using System.Numerics;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.UI;

/// <summary>
/// A vertical or horizontal scroll position from 0 to 1 with a handle whose length is <see cref="HandleSize"/>
/// of the track. Dragging the handle or pressing the track moves it.
/// </summary>
public sealed class Scrollbar : Component, IPointerDownHandler, IDragHandler
{
    private float value;
    private float handleSize = 0.2f;

    public bool Vertical { get; set; } = true;

    public SceneObject? Handle { get; set; }

    public event Action<float>? ValueChanged;

    public float HandleSize
    {
        get => handleSize;
        set
        {
            handleSize = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Refresh();
        }
    }

    public float Value
    {
        get => value;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            Refresh();
            ValueChanged?.Invoke(v);
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData data) => SetFromPointer(data.Position);

    void IDragHandler.OnDrag(PointerEventData data) => SetFromPointer(data.Position);

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var local = SceneObject.InverseTransformPoint(SceneObject, new Vector3(canvasPoint, 0));
        var size = SceneObject.Size;
        var track = Vertical ? size.Y : size.X;
        var free = track * (1f - handleSize);
        if (free <= 0)
        {
            return;
        }

        // Value 0 is the top of a vertical bar (the start of a list) and the left of a horizontal one.
        var along = Vertical ? (1f - SceneObject.Pivot.Y) * size.Y - local.Y : local.X + SceneObject.Pivot.X * size.X;
        Value = (along - (track * handleSize / 2f)) / free;
    }

    private void Refresh()
    {
        if (Handle is null || SceneObject is null)
        {
            return;
        }

        var size = SceneObject.Size;
        if (Vertical)
        {
            var length = size.Y * handleSize;
            Handle.Size = new Vector2(size.X, length);
            var centreFromTop = (length / 2f) + (value * (size.Y - length));
            Handle.LocalPosition = new Vector3(0, ((1f - SceneObject.Pivot.Y) * size.Y) - centreFromTop, 0);
        }
        else
        {
            var length = size.X * handleSize;
            Handle.Size = new Vector2(length, size.Y);
            var centreFromLeft = (length / 2f) + (value * (size.X - length));
            Handle.LocalPosition = new Vector3(centreFromLeft - (SceneObject.Pivot.X * size.X), 0, 0);
        }
    }
}
