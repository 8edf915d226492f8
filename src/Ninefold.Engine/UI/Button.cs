using System.Numerics;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;

namespace Ninefold.Engine.UI;

/// <summary>
/// Calls its press listeners when pressed and released over the same object. While held it shows its
/// pressed state: the object shrinks to <see cref="PressedScale"/> and its image darkens (or swaps to
/// <see cref="PressedSprite"/>). Needs a raycast target on its object (usually an <see cref="Image"/>).
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
{
    private readonly List<Action> listeners = [];
    private Vector3 restScale = Vector3.One;
    private Sprite? restSprite;
    private Color restColor = Color.White;

    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    public float PressedScale { get; set; } = 0.94f;

    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);

    public Sprite? PressedSprite { get; set; }

    /// <summary>Number of presses delivered so far (handy for tests and smoke checks).</summary>
    public int PressCount { get; private set; }

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Presses the button as a tap would: calls every listener in the order they were added.</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        PressCount++;
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData data)
    {
        if (!Interactable || IsPressed)
        {
            return;
        }

        IsPressed = true;
        restScale = SceneObject.LocalScale;
        SceneObject.LocalScale = restScale * PressedScale;
        var image = SceneObject.GetComponent<Image>();
        if (image is not null)
        {
            restSprite = image.Sprite;
            restColor = image.Color;
            if (PressedSprite is not null)
            {
                image.Sprite = PressedSprite;
            }
            else
            {
                image.Color = restColor * PressedTint;
            }
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData data) => Release();

    void IPointerExitHandler.OnPointerExit(PointerEventData data) => Release();

    void IPointerClickHandler.OnPointerClick(PointerEventData data) => Press();

    private void Release()
    {
        if (!IsPressed)
        {
            return;
        }

        IsPressed = false;
        SceneObject.LocalScale = restScale;
        var image = SceneObject.GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = restSprite;
            image.Color = restColor;
        }
    }
}
