using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;

namespace Ninefold.Game.Screens;

/// <summary>
/// Wiring of the screens' buttons: templates hold the look, the screen's code finds each button by its
/// object name and adds its action. A button whose picture has a "_pressed" twin in the UI atlas shows
/// that twin while held instead of the darkened tint.
/// </summary>
public static class ScreenButtons
{
    public const string Atlas = "UIAtlas";
    public const string PressedSuffix = "_pressed";

    /// <summary>The button at <paramref name="path"/> below <paramref name="root"/> calling <paramref name="action"/>; null when the template lacks it.</summary>
    public static Button? Bind(SceneObject root, string path, Action action)
    {
        ArgumentNullException.ThrowIfNull(root);
        var button = root.Find(path)?.GetComponent<Button>();
        if (button is null)
        {
            return null;
        }

        button.AddListener(action);
        UsePressedTwin(button);
        return button;
    }

    /// <summary>Takes the "_pressed" twin of the button's current picture, when the atlas has one.</summary>
    public static void UsePressedTwin(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var sprite = button.SceneObject.GetComponent<Image>()?.Sprite;
        button.PressedSprite = sprite is null ? null : LoadManager.LoadSpriteAtlas(Atlas, sprite.Name + PressedSuffix);
    }
}
