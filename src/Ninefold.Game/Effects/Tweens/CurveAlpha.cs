using Ninefold.Engine.Assets;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.UI;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>Fades an image along a curve: its colour becomes (1, 1, 1, v).</summary>
public sealed class CurveAlpha : CurveTween
{
    public Curve? m_curve;
    public float m_curveValue;

    /// <summary>The faded image (by default the one on this object).</summary>
    public Graphic? m_image;

    public void OnPlay(Curve? curve, Graphic? image, float duration)
    {
        m_image = image;
        OnPlay1(curve, duration);
    }

    /// <summary>Fades the image already set on the component (or the one on this object).</summary>
    public void OnPlay1(Curve? curve, float duration)
    {
        m_image ??= SceneObject.GetComponent<Graphic>();
        m_curve = curve;
        Begin(duration);
    }

    protected override void Apply()
    {
        m_curveValue = CurveValue(m_curve, m_curr);
        if (m_image is not null)
        {
            m_image.Color = new Color(1f, 1f, 1f, m_curveValue);
        }
    }
}
