using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;
using Ninefold.Game.Effects.Tweens;

namespace Ninefold.Game.Screens;

/// <summary>
/// A pooled flying icon ("CollectMove@01"): an image with path, scale and alpha tweens and a homing
/// motion. Goal flights home in (<see cref="CollectMoveContorl.OnPlayItem"/>); the windmill's attraction
/// flies a fixed path (<see cref="OnPlay"/>).
/// </summary>
public sealed class MoveImage : MyBehaviour
{
    public Image? m_Image;
    public CurveMove? m_curveMove;
    public CurveScale? m_curveScale;
    public CurveAlpha? m_curveAlpha;
    public LookAtMoveSystem? m_MoveSystem;
    public SceneObject? m_imageRectTransform;

    public void SetImage(Sprite? sprite)
    {
        Bind();
        if (m_Image is not null)
        {
            m_Image.Sprite = sprite;
        }
    }

    public void SetSizeDelta(Vector2 size)
    {
        Bind();
        if (m_imageRectTransform is not null)
        {
            m_imageRectTransform.Size = size;
        }
    }

    /// <summary>A fixed-path flight from <paramref name="from"/> to <paramref name="to"/>, hidden after <paramref name="hideTime"/> real seconds.</summary>
    public void OnPlay(Sprite? sprite, Vector3 from, Vector3 to, Curve? move, Curve? scale, Curve? alpha, float duration, float hideTime)
    {
        SetSizeDelta(GOALItem.FlightSize);
        SetImage(sprite);
        m_curveMove?.OnPlay1(from, to, move, duration, hideTime);
        m_curveScale?.OnPlay(scale, duration);
        m_curveAlpha?.OnPlay1(alpha, duration);
    }

    protected override void OnAwake() => Bind();

    // The image child gets its widget after this component's creation step: looked up again on first use.
    private void Bind()
    {
        var obj = SceneObject;
        m_imageRectTransform ??= obj.Find("Image") ?? obj;
        m_Image ??= m_imageRectTransform.GetComponent<Image>();
        m_curveMove ??= obj.GetComponent<CurveMove>() ?? obj.AddComponent<CurveMove>();
        m_curveScale ??= obj.GetComponent<CurveScale>() ?? obj.AddComponent<CurveScale>();
        m_curveAlpha ??= m_imageRectTransform.GetComponent<CurveAlpha>() ?? m_imageRectTransform.AddComponent<CurveAlpha>();
        m_MoveSystem ??= obj.GetComponent<LookAtMoveSystem>() ?? obj.AddComponent<LookAtMoveSystem>();
    }

    protected override void Destroy() => CollectMoveContorl.Forget(SceneObject);
}
