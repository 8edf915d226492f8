using System.Numerics;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.UI;

/// <summary>One pointer event as a widget receives it. Positions are canvas units (+y up, origin at the centre).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that received the press, if any.</summary>
    public SceneObject? PressTarget { get; internal set; }

    public int Button { get; internal set; }

    /// <summary>Wheel notches of a scroll event (positive: scroll up).</summary>
    public float ScrollDelta { get; internal set; }
}

/// <summary>The wheel turned over the object (or a child without a handler of its own).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

/// <summary>A press and release over the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}

/// <summary>Movement while pressed, delivered to the object that received the press.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}
