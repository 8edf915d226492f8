using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// Gives an image its sprite from an atlas by name when it starts, so a template can name its art
/// ("UIAtlas", "btn_play") instead of holding it. Uses the image on the same object when none is set.
/// </summary>
public sealed class ChangeSpriteAtlas : MyBehaviour
{
    public Image? m_Image;
    public string m_atlas = string.Empty;
    public string m_id = string.Empty;

    protected override void OnAwake() => m_Image ??= SceneObject.GetComponent<Image>();

    protected override void OnStart()
    {
        // The image may have been added after this component in the template.
        m_Image ??= SceneObject.GetComponent<Image>();
        CommonFunction.SetSpriteAtlas(m_Image, m_atlas, m_id);
    }
}
