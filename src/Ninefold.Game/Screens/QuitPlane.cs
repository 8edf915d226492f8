using Ninefold.Engine.Logging;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// The question the back key asks on the title before the game closes ("QuitPlane@01"): Quit, or the
/// back key pressed again, closes the game; Stay goes back to the title. Stay has the keyboard focus
/// first, so an Enter pressed by habit keeps the game open.
/// </summary>
public sealed class QuitPlane : MyBehaviour, IBackKeyHandler, IDefaultFocus
{
    public const string Template = "QuitPlane@01";

    private Button? stay;

    public Button? DefaultFocus => stay;

    /// <summary>Quit: the game closes as its window's close button closes it.</summary>
    public void Btn_Quit()
    {
        EngineLog.Info("Quit confirmed");
        Host.RequestQuit();
    }

    /// <summary>Stay: back to the title.</summary>
    public void Btn_Stay() => SceneObject.Destroy();

    void IBackKeyHandler.OnBackKey() => Btn_Quit();

    protected override void OnStart()
    {
        stay = ScreenButtons.Bind(SceneObject, "Stay", Btn_Stay);
        ScreenButtons.Bind(SceneObject, "Quit", Btn_Quit);
    }
}
