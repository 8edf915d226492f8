using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// The settings screen ("SettingsPlane@01"), opened from the title and from the pause screen: music and
/// sound volume sliders (0 is off, the same state as the pause screen's switches), full screen, reduced
/// motion, the language, and the keyboard keys. Every change is kept in the store at once; the close
/// button returns to the screen it was opened from.
/// </summary>
public sealed class SettingsPlane : MyBehaviour
{
    public const string Template = "SettingsPlane@01";

    /// <summary>The string keys of a switch's two states.</summary>
    public const string OnKey = "settings.on";
    public const string OffKey = "settings.off";

    public Slider? m_music;
    public Slider? m_sound;
    public Button? m_fullscreen;
    public Button? m_reducedMotion;

    private readonly Dictionary<string, Button> languageButtons = new(StringComparer.Ordinal);

    /// <summary>The open settings screen, or null.</summary>
    public static SettingsPlane? Current { get; private set; }

    /// <summary>Opens the settings screen over whatever shows (one at a time).</summary>
    public static SettingsPlane? Open(Engine.Hosting.GameHost host)
    {
        if (Current is { } open && IsAlive(open) && !open.SceneObject.IsDestroyPending)
        {
            return open;
        }

        EngineLog.Info("Settings opened");
        return CommonFunction.InstancePrefab<SettingsPlane>(Template, GameBegin.UiRoot(host));
    }

    /// <summary>The close button.</summary>
    public void Btn_Close() => SceneObject.Destroy();

    public void OnMusic(float value) => GameSettings.SetMusicVolume(value);

    public void OnSound(float value) => GameSettings.SetSoundVolume(value);

    public void Btn_Fullscreen()
    {
        var on = !GameSettings.Fullscreen;
        GameSettings.Fullscreen = on;
        Host.WantFullscreen = on;
        EngineLog.Info("Full screen: " + (on ? "on" : "off"));
        Show();
    }

    public void Btn_ReducedMotion()
    {
        GameSettings.ReducedMotion = !GameSettings.ReducedMotion;
        EngineLog.Info("Reduced motion: " + (GameSettings.ReducedMotion ? "on" : "off"));
        Show();
    }

    public void Btn_Language(string language)
    {
        Strings.SetLanguage(language);
        Show();
    }

    protected override void OnAwake() => Current = this;

    internal static void ResetForTests() => Current = null;

    // The widgets are attached after this component: found and wired on the first frame.
    protected override void OnStart()
    {
        var obj = SceneObject;
        ScreenButtons.Bind(obj, "Close", Btn_Close);
        m_music = BindSlider(obj, "Music/Slider", OnMusic);
        m_sound = BindSlider(obj, "Sound/Slider", OnSound);
        m_fullscreen = ScreenButtons.Bind(obj, "Fullscreen/Switch", Btn_Fullscreen);
        m_reducedMotion = ScreenButtons.Bind(obj, "ReducedMotion/Switch", Btn_ReducedMotion);
        foreach (var language in Strings.Languages)
        {
            var code = language;
            if (ScreenButtons.Bind(obj, "Language/" + code, () => Btn_Language(code)) is { } button)
            {
                languageButtons[code] = button;
            }
        }

        Show();
    }

    protected override void RegistEvent()
    {
        DispathMethod.registerEvent(AudioControl.AudioControlBGM, OnStateChanged);
        DispathMethod.registerEvent(AudioControl.AudioControlSound, OnStateChanged);
        DispathMethod.registerEvent(Strings.LanguageChanged, OnStateChanged);
    }

    protected override void RemoveEvent()
    {
        DispathMethod.removeEvent(AudioControl.AudioControlBGM, OnStateChanged);
        DispathMethod.removeEvent(AudioControl.AudioControlSound, OnStateChanged);
        DispathMethod.removeEvent(Strings.LanguageChanged, OnStateChanged);
    }

    protected override void Destroy()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    private static Slider? BindSlider(SceneObject root, string path, Action<float> changed)
    {
        var slider = root.Find(path)?.GetComponent<Slider>();
        if (slider is null)
        {
            return null;
        }

        slider.FillImage = slider.SceneObject.Find("Fill")?.GetComponent<Image>();
        slider.Handle = slider.SceneObject.Find("Handle");
        slider.ValueChanged += changed;
        return slider;
    }

    private void OnStateChanged(object? payload) => Show();

    // Everything shown from the stored state, so the pause screen's switches and F11 agree with it.
    private void Show()
    {
        m_music?.SetValueWithoutNotify(GameSettings.MusicVolume);
        m_sound?.SetValueWithoutNotify(GameSettings.SoundVolume);
        ShowSwitch(m_fullscreen, GameSettings.Fullscreen);
        ShowSwitch(m_reducedMotion, GameSettings.ReducedMotion);
        foreach (var (code, button) in languageButtons)
        {
            SetFace(button, code == Strings.Language ? "bt_green" : "bt_blue");
        }
    }

    private static void ShowSwitch(Button? button, bool on)
    {
        if (button is null)
        {
            return;
        }

        SetFace(button, on ? "bt_green" : "bt_blue");
        CommonFunction.SetLabel(button.SceneObject.Find("Text")?.GetComponent<Text>(), Strings.Get(on ? OnKey : OffKey));
    }

    private static void SetFace(Button button, string sprite)
    {
        if (button.SceneObject.GetComponent<Image>() is { } image)
        {
            CommonFunction.SetSpriteAtlas(image, ScreenButtons.Atlas, sprite);
            ScreenButtons.UsePressedTwin(button);
        }
    }
}
