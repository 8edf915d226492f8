using Ninefold.Engine.Scene;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Screens;

/// <summary>
/// The pause screen ("PausePlane@01"), opened by the top bar's settings button. It holds the music and
/// sound switches (kept in the local store, default on) and leads back into play, to a replay or home to
/// level select. While it is open over a level, game time stands still (see <see cref="App.PauseClock"/>)
/// and the board takes no taps. The keyboard focus starts on Resume.
/// </summary>
public sealed class PausePlane : MyBehaviour, App.IDefaultFocus
{
    private Engine.UI.Button? resume;

    public Engine.UI.Button? DefaultFocus => resume;

    public const string Template = "PausePlane@01";
    public const string AudioControlBGM = "AudioControlBGM";
    public const string AudioControlSound = "AudioControlSound";

    /// <summary>Shown while the music is off.</summary>
    public SceneObject? m_BGMFlag;

    /// <summary>Shown while the sound effects are off.</summary>
    public SceneObject? m_SoundFlag;

    /// <summary>Music on, as the rest of the game reads it (default on).</summary>
    public static bool IsBGMOn => LocalDataManager.GetBool(LocalKey.AudioBGM, true);

    /// <summary>Sound effects on, as the rest of the game reads it (default on).</summary>
    public static bool IsSoundOn => LocalDataManager.GetBool(LocalKey.AudioSound, true);

    /// <summary>The close button: back to the board.</summary>
    public void Btn_Clock() => SceneObject.Destroy();

    /// <summary>Resume: back to the board.</summary>
    public void Btn_Resume() => SceneObject.Destroy();

    /// <summary>Replay: the board lays the current level out again.</summary>
    public void Btn_RePlay()
    {
        DispathMethod.dispathEvent(GameBegin.Replay);
        SceneObject.Destroy();
    }

    /// <summary>Home: level select shown and refreshed, the in-game screens hidden.</summary>
    public void Btn_Home()
    {
        HideObjectManager.DispathEvent(HideEvent.关卡选择, true);
        HideObjectManager.DispathEvent(HideEvent.游戏中, false);
        DispathMethod.dispathEvent(WinPlane.LevelSelectPlaneReset);
        SceneObject.Destroy();
    }

    /// <summary>Flips the music switch; the audio re-reads it.</summary>
    public void Btn_ChangeBGM()
    {
        // Flipped against the default the audio reads (on), so the first press on a fresh install turns it off.
        LocalDataManager.ChangeBool(LocalKey.AudioBGM, true);
        ShowFlags();
        DispathMethod.dispathEvent(AudioControlBGM);
    }

    /// <summary>Flips the sound-effects switch; the audio re-reads it.</summary>
    public void Btn_ChangeSound()
    {
        LocalDataManager.ChangeBool(LocalKey.AudioSound, true);
        ShowFlags();
        DispathMethod.dispathEvent(AudioControlSound);
    }

    protected override void OnAwake()
    {
        var obj = SceneObject;
        m_BGMFlag ??= obj.Find("Music/Off");
        m_SoundFlag ??= obj.Find("Sound/Off");

        // Shown on creation as well, so the first drawn frame already has the right switches.
        ShowFlags();
    }

    // The buttons' widgets are attached after this component's creation step: wired on the first frame.
    protected override void OnStart()
    {
        var obj = SceneObject;
        ScreenButtons.Bind(obj, "Close", Btn_Clock);
        resume = ScreenButtons.Bind(obj, "Resume", Btn_Resume);
        ScreenButtons.Bind(obj, "Replay", Btn_RePlay);
        ScreenButtons.Bind(obj, "Home", Btn_Home);
        ScreenButtons.Bind(obj, "Music", Btn_ChangeBGM);
        ScreenButtons.Bind(obj, "Sound", Btn_ChangeSound);
        ScreenButtons.Bind(obj, "Settings", Btn_Settings);
        ShowFlags();
    }

    /// <summary>The settings screen over this one; the switches follow what it changes.</summary>
    public void Btn_Settings() => SettingsPlane.Open(Host);

    protected override void RegistEvent()
    {
        DispathMethod.registerEvent(AudioControlBGM, OnAudioChanged);
        DispathMethod.registerEvent(AudioControlSound, OnAudioChanged);
    }

    protected override void RemoveEvent()
    {
        DispathMethod.removeEvent(AudioControlBGM, OnAudioChanged);
        DispathMethod.removeEvent(AudioControlSound, OnAudioChanged);
    }

    private void OnAudioChanged(object? payload) => ShowFlags();

    private void ShowFlags()
    {
        m_BGMFlag?.SetActive(!IsBGMOn);
        m_SoundFlag?.SetActive(!IsSoundOn);
    }
}
