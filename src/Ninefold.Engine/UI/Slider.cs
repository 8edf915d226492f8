/*
 * Turns pointer positions and assigned numbers into one stored value kept within a range. Presses
 * and drags become a fraction of the width, then go through the Value setter into Set, which
 * clamps, optionally rounds, stores, redraws and notifies. Refresh then pushes the stored value
 * out to the fill and handle.
 */
using System.Numerics;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.UI;

/// <summary>
/// A horizontal value control. Shows its value through <see cref="FillImage"/> (its fill amount) and
/// <see cref="Handle"/> (placed along the slider's rectangle); pressing or dragging sets the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float value;

    /// <summary>
    /// Changing a bound neither re-clamps the value nor moves the visuals; the next Set does both.
    /// </summary>
    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Blocks pointer input only; code can still assign Value.
    /// </summary>
    public bool Interactable { get; set; } = true;

    public Image? FillImage { get; set; }

    public SceneObject? Handle { get; set; }

    /// <summary>Called with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value without calling listeners.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    void IPointerDownHandler.OnPointerDown(PointerEventData data) => SetFromPointer(data.Position);

    void IDragHandler.OnDrag(PointerEventData data) => SetFromPointer(data.Position);

    protected internal override void OnCreated() => Refresh();

    private void SetFromPointer(Vector2 canvasPoint)
    {
        if (!Interactable)
        {
            return;
        }

        var local = SceneObject.InverseTransformPoint(SceneObject, new Vector3(canvasPoint, 0));
        var width = SceneObject.Size.X;
        if (width <= 0)
        {
            return;
        }

        // Local X is measured from the pivot, so adding the pivot gives the fraction from the left
        // edge: width 200, pivot 0.5, X 50 gives 0.75.
        var t = (local.X / width) + SceneObject.Pivot.X;
        Value = MinValue + (Math.Clamp(t, 0f, 1f) * (MaxValue - MinValue));
    }

    private void Set(float newValue, bool notify)
    {
        if (!float.IsFinite(newValue))
        {
            return;
        }

        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are ordered first.
        var clamped = Math.Clamp(newValue, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers)
        {
            // Halves round to the even number: 2.5 becomes 2, 7.5 becomes 8.
            clamped = MathF.Round(clamped);
        }

        // An unchanged value still redraws, picking up a new range, width or handle, but listeners
        // stay silent.
        if (clamped == value)
        {
            Refresh();
            return;
        }

        value = clamped;
        Refresh();
        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }

    private void Refresh()
    {
        if (FillImage is not null)
        {
            FillImage.FillAmount = NormalizedValue;
        }

        if (Handle is not null && SceneObject is not null)
        {
            var width = SceneObject.Size.X;
            var p = Handle.LocalPosition;
            Handle.LocalPosition = new Vector3((NormalizedValue - SceneObject.Pivot.X) * width, p.Y, p.Z);
        }
    }
}
