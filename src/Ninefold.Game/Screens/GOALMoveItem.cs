/*
 * Draws the atlas icon matching a goal's id through SetInit, while OnStart separately schedules
 * the object's destruction.
 */
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>A goal icon for show; it removes itself one second after it starts.</summary>
public sealed class GOALMoveItem : MyBehaviour
{
    public const float LifeSeconds = 1f;

    public Image? m_icon;

    public void SetInit(PassTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Finds the image before the sprite is set; a repeat call keeps an m_icon already found.
        OnAwake();
        CommonFunction.SetSpriteAtlas(m_icon, ContentItem.IconAtlas, GOALItem.IconName(target.id));
    }

    /// <summary>
    /// A child's image wins over the object's own.
    /// </summary>
    protected override void OnAwake() => m_icon ??= SceneObject.Find("Icon")?.GetComponent<Image>() ?? SceneObject.GetComponent<Image>();

    protected override void OnStart() => DelayFunction.Static_RunFunctionForSeconds(SceneObject.Destroy, SceneObject, LifeSeconds);
}
