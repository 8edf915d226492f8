using System.Numerics;
using Ninefold.Engine.Logging;
using Ninefold.Engine.UI;
using Ninefold.Game.Config;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// The title screen: the background, the logo and one Play button, which makes the level-select screen
/// and then removes the title for good. The keyboard focus starts on Play.
/// </summary>
public sealed class StartPlane : MyBehaviour, App.IDefaultFocus
{
    public Button? DefaultFocus => m_play;

    public const string Template = "StartPlane@01";
    public const string PlayButtonName = "Play";

    /// <summary>Where the Play button's centre sits on the canvas (canvas units, +y up); the template puts it there.</summary>
    public static readonly Vector2 PlayButtonPosition = new(0f, -330f);

    public const string SettingsButtonName = "Settings";

    /// <summary>Where logo and Play sit on a landscape canvas (canvas units, +y up), and the logo's scale there.</summary>
    public const float LandscapeLogoY = 110f;
    public const float LandscapeLogoScale = 0.8f;
    public const float LandscapePlayY = -200f;

    public Button? m_play;

    private (Vector3 Position, Vector3 Scale)? designLogo;

    /// <summary>Where the Play button sits on a canvas of <paramref name="canvas"/> units: lower in portrait, nearer the middle in landscape.</summary>
    public static Vector2 Static_PlayButtonPosition(Vector2 canvas) =>
        canvas.X > canvas.Y ? new Vector2(0f, LandscapePlayY) : PlayButtonPosition;

    /// <summary>The title's settings button.</summary>
    public void Btn_Settings() => SettingsPlane.Open(Host);

    /// <summary>The title's button: level select up, title gone.</summary>
    public void Btn_StartGame()
    {
        EngineLog.Info("Title button pressed");
        OpenLevelSelect();
    }

    /// <summary>What Play does, without the press: a level started from the command line goes this way too.</summary>
    public void OpenLevelSelect()
    {
        LevelSelectPlane.Open();
        SceneObject.Destroy();
    }

    protected override void OnInit() => Bind();

    // The picture fills the UI root whatever the window's shape; logo and button keep their places
    // around the centre.
    protected override void LateUpdate()
    {
        var canvas = SceneObject.Parent?.Size ?? Vector2.Zero;
        if (canvas.X <= 0f || canvas.Y <= 0f || SceneObject.Size == canvas)
        {
            return;
        }

        SceneObject.Size = canvas;

        // A landscape window is short: logo and button move closer to the middle, the logo a little smaller.
        var landscape = canvas.X > canvas.Y;
        if (SceneObject.Find("Logo") is { } logo)
        {
            designLogo ??= (logo.LocalPosition, logo.LocalScale);
            (logo.LocalPosition, logo.LocalScale) = landscape
                ? (new Vector3(0f, LandscapeLogoY, 0f), new Vector3(LandscapeLogoScale, LandscapeLogoScale, 1f))
                : designLogo.Value;
        }

        if (m_play is not null)
        {
            m_play.SceneObject.LocalPosition = new Vector3(Static_PlayButtonPosition(canvas), 0f);
        }

        if (SceneObject.Find(SettingsButtonName) is { } settings)
        {
            // The settings button keeps to the top right corner of the window, whatever its shape.
            settings.LocalPosition = new Vector3((canvas.X / 2f) - 70f, (canvas.Y / 2f) - 70f, 0f);
        }

        if (SceneObject.Find("Background") is { } background)
        {
            background.Size = canvas;
        }
    }

    /// <summary>Finds the Play button and hooks it up; safe to call more than once.</summary>
    public Button? Bind()
    {
        if (m_play is not null)
        {
            return m_play;
        }

        m_play = SceneObject.Find(PlayButtonName)?.GetComponent<Button>();
        if (m_play is null)
        {
            return null;
        }

        m_play.AddListener(Btn_StartGame);
        ScreenButtons.Bind(SceneObject, SettingsButtonName, Btn_Settings);
        var sprite = m_play.SceneObject.GetComponent<Image>()?.Sprite;
        if (sprite is not null)
        {
            m_play.PressedSprite = LoadManager.LoadSpriteAtlas("UIAtlas", sprite.Name + "_pressed");
        }

        return m_play;
    }
}
