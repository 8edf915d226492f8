using Ninefold.Engine.Scene;
using Ninefold.Game.Core;

namespace Ninefold.Game.Effects.Tweens;

/// <summary>
/// Screen marker for an object elsewhere in the scene: every frame <c>m_imageTarget</c> is put on the
/// target's canvas position and <c>m_image</c> is turned to point at the marker. The scene is one flat
/// canvas, so the target's canvas position is its world position. <see cref="OnButton"/> fills the
/// <c>m_objectLists</c> progress pips one by one over 2 game seconds.
/// </summary>
public sealed class Follow3DTarget : MyBehaviour
{
    /// <summary>Seconds the pips take to fill.</summary>
    public const float ButtonProgressTime = 2f;

    public SceneObject? m_target;
    public SceneObject? m_imageTarget;
    public SceneObject? m_image;
    public List<SceneObject?> m_objectLists = [];

    private Action<float>? showProgress;

    public void OnButton()
    {
        SceneObject.AddComponent<AddTimeProgress>().OnPlay(ButtonProgressTime, showProgress ??= ShowProgress, null, false, false);
    }

    protected override void Update()
    {
        if (!SceneObject.IsAlive(m_target) || !SceneObject.IsAlive(m_imageTarget))
        {
            return;
        }

        m_imageTarget!.WorldPosition = m_target!.WorldPosition;
        CommonFunction.UILookAtTarget(m_image, m_imageTarget);
    }

    private void ShowProgress(float progress) => CommonFunction.SetObjcetProgress(m_objectLists, progress);
}
