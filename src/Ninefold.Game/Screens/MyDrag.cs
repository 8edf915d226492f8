using System.Numerics;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// Makes an image draggable: it keeps the offset from the pointer it had when pressed, so it does not
/// jump to centre on the pointer, and it shrinks a little while the pointer is over it.
/// </summary>
public sealed class MyDrag : MyBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Vector3 imgReduceScale = new(0.8f, 0.8f, 1f);
    public Vector3 imgNormalScale = new(1f, 1f, 1f);

    /// <summary>From the pointer (in the parent's space) to the image's position, while pressed; zero otherwise.</summary>
    public Vector2 m_offset;

    public void OnPointerDown(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var p = PointerInParent(data.Position);
        var at = SceneObject.LocalPosition;
        m_offset = new Vector2(at.X, at.Y) - p;
    }

    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var p = PointerInParent(data.Position) + m_offset;
        SceneObject.LocalPosition = new Vector3(p, SceneObject.LocalPosition.Z);
    }

    public void OnPointerUp(PointerEventData data) => m_offset = Vector2.Zero;

    public void OnPointerEnter(PointerEventData data) => SceneObject.LocalScale = imgReduceScale;

    public void OnPointerExit(PointerEventData data) => SceneObject.LocalScale = imgNormalScale;

    private Vector2 PointerInParent(Vector2 canvasPoint)
    {
        var parent = SceneObject.Parent;
        if (parent is null)
        {
            return canvasPoint;
        }

        var local = SceneObject.InverseTransformPoint(parent, new Vector3(canvasPoint, 0f));
        return new Vector2(local.X, local.Y);
    }
}
