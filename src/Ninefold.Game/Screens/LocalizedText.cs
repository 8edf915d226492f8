using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// Puts the text of <see cref="m_key"/> (from the string table of the chosen language) into the label on the
/// same object, when the label comes up and again whenever the language changes. Templates name it beside
/// a Text: <c>{ "type": "LocalizedText", "key": "pause.title" }</c>; the Text's own "text" stays as the
/// designer's preview.
/// </summary>
public sealed class LocalizedText : MyBehaviour
{
    /// <summary>The string table key.</summary>
    public string m_key = string.Empty;

    /// <summary>Writes the current language's text into the label now.</summary>
    public void Refresh(object? payload = null)
    {
        if (m_key.Length == 0)
        {
            return;
        }

        CommonFunction.SetLabel(SceneObject.GetComponent<Text>(), Strings.Get(m_key));
    }

    protected override void OnAwake() => Refresh();

    // The Text may be attached after this component in the template's list: set it again on the first frame.
    protected override void OnStart() => Refresh();

    protected override void RegistEvent() => DispathMethod.registerEvent(Strings.LanguageChanged, refresh ??= Refresh);

    protected override void RemoveEvent() => DispathMethod.removeEvent(Strings.LanguageChanged, refresh ??= Refresh);

    // The listener, made once (listeners are matched by equality, so it is the same one either way).
    private DispathMethod.MethodDelgate? refresh;
}
