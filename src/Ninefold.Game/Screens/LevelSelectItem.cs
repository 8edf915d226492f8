using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// A recycling list's level item: shows a level id and, pressed, enters that level and closes the list's
/// screen (the object five levels above the item: item, container, visible area, list, panel, screen).
/// </summary>
public sealed class LevelSelectItem : PoolItemBase
{
    /// <summary>Levels from the item up to the screen it closes.</summary>
    public const int ScreenDepth = 5;

    public Text? m_text;

    private bool bound;

    public override void SetInit(object? data)
    {
        Bind();
        if (m_text is not null)
        {
            m_text.Content = data?.ToString() ?? string.Empty;
        }
    }

    /// <summary>The item's button: the level of the shown id, then the screen goes.</summary>
    public void OnLevelSelect()
    {
        Bind();
        if (!GameBegin.EntryLevel(CommonFunction.ConvertInt(m_text?.Content)))
        {
            return;
        }

        var screen = SceneObject;
        for (var i = 0; i < ScreenDepth && screen is not null; i++)
        {
            screen = screen.Parent;
        }

        screen?.Destroy();
    }

    protected override void OnInit() => Bind();

    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        m_text ??= SceneObject.GetComponent<Text>() ?? CommonFunction.GetComponentInChildren<Text>(SceneObject);
        SceneObject.GetComponent<Button>()?.AddListener(OnLevelSelect);
    }
}
