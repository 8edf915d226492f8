using Ninefold.Engine.Hosting;
using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Game.Board;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.App;

/// <summary>
/// A screen that answers the back key itself (for example a result screen going home) instead of being closed.
/// </summary>
public interface IBackKeyHandler
{
    void OnBackKey();
}

/// <summary>A screen whose keyboard focus starts on a button of its choosing rather than on its first one.</summary>
public interface IDefaultFocus
{
    Engine.UI.Button? DefaultFocus { get; }
}

/// <summary>
/// The back key. On a phone this component only destroyed its own object; on the desktop Esc is the back
/// key and it steps back through the screens:
/// <list type="number">
/// <item>the top-most screen under the UI root (the last shown child whose name ends in "Plane") closes:
/// a screen with an <see cref="IBackKeyHandler"/> decides itself (the win and lose screens go home, the
/// quit question quits), the pause screen, the goal preview and a hint are destroyed;</item>
/// <item>the level select goes back to the title;</item>
/// <item>the title asks before the game quits ("QuitPlane@01": Esc again or its Quit button quits);</item>
/// <item>with no screen over the level, an armed booster is disarmed first (as pressing its button again);</item>
/// <item>with no screen over a level in play (laid out, not decided), the pause screen "PausePlane@01" opens.</item>
/// </list>
/// </summary>
public sealed class GameExitManager : MyBehaviour
{
    public const string PauseTemplate = "PausePlane@01";

    /// <summary>Screens that only their own buttons leave, unless they answer the back key themselves.</summary>
    public static readonly IReadOnlySet<string> StayingScreens = new HashSet<string>(StringComparer.Ordinal)
    {
        "WinPlane", "OverPlane",
    };

    /// <summary>The outermost screens: Esc on them leads out (level select to the title, the title to the quit question).</summary>
    public static readonly IReadOnlySet<string> OutermostScreens = new HashSet<string>(StringComparer.Ordinal)
    {
        "StartPlane", "LevelSelectPlane",
    };

    /// <summary>What one press of the back key did.</summary>
    public enum BackResult
    {
        Nothing,
        Closed,
        HandledByScreen,
        Paused,
        Quit,
        Disarmed,
        ToTitle,
        AskedToQuit,
    }

    /// <summary>One press of the back key on <paramref name="host"/>'s scene.</summary>
    public static BackResult Static_OnBack(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = GameBegin.UiRoot(host);
        var screen = TopScreen(root);
        if (screen is not null)
        {
            foreach (var component in screen.Components)
            {
                if (component is IBackKeyHandler handler && !component.IsDestroyed)
                {
                    handler.OnBackKey();
                    return BackResult.HandledByScreen;
                }
            }

            if (StayingScreens.Contains(screen.Name))
            {
                return BackResult.Nothing;
            }

            if (screen.Name == "LevelSelectPlane")
            {
                return BackToTitle(root, screen) ? BackResult.ToTitle : BackResult.Nothing;
            }

            if (screen.Name == "StartPlane")
            {
                if (GameBegin.LoadUnder(Screens.QuitPlane.Template, root) is null)
                {
                    // Without the question's template the title quits at once, as it did before.
                    host.RequestQuit();
                    return BackResult.Quit;
                }

                return BackResult.AskedToQuit;
            }

            screen.Destroy();
            return BackResult.Closed;
        }

        if (GameBegin._instance is { m_UISkill: not UISkillType.none } armed && LevelOnBoard())
        {
            Disarm(host, armed);
            return BackResult.Disarmed;
        }

        if (!LevelInPlay())
        {
            return BackResult.Nothing;
        }

        if (GameBegin.LoadUnder(PauseTemplate, root) is null)
        {
            EngineLog.Warning($"The back key cannot open the pause screen: template \"{PauseTemplate}\" is not loaded.");
            return BackResult.Nothing;
        }

        return BackResult.Paused;
    }

    /// <summary>
    /// The last shown screen under the UI root, or null: a child whose name ends in "Plane", or one that takes
    /// the back key itself (an <see cref="IBackKeyHandler"/>, such as the developer panel).
    /// </summary>
    public static SceneObject? TopScreen(SceneObject? root)
    {
        if (root is null)
        {
            return null;
        }

        var children = root.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyPending && !child.IsDestroyed
                && (child.Name.EndsWith("Plane", StringComparison.Ordinal) || TakesBackKey(child)))
            {
                return child;
            }
        }

        return null;
    }

    protected override void Update()
    {
        if (Host.Input.WasPressed(Key.Escape))
        {
            EngineLog.Info("Back key: " + Static_OnBack(Host));
        }
    }

    private static bool TakesBackKey(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is IBackKeyHandler)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True while a level is laid out on the board (the board container is moved onto the screen from its
    /// parking place far to the right), decided or not.
    /// </summary>
    public static bool LevelOnBoard() =>
        GameBegin._instance is { levelConfig: not null, m_grid: { } grid } board
        && board.CreateIndex == GameBegin.CellCount
        && grid.SceneObject.LocalPosition.X < ParkedX / 2f;

    // A level is in play once it has been laid out and until it is won or lost.
    private static bool LevelInPlay() => LevelOnBoard() && GameBegin._instance is { isGameStop: false };

    // The armed booster's own button pressed again, as a click would disarm it; a board without the bar
    // (a bare scene) is disarmed directly.
    private static void Disarm(GameHost host, GameBegin board)
    {
        var armed = board.m_UISkill;
        foreach (var root in host.Scene.Roots)
        {
            foreach (var button in CommonFunction.GetComponentsInChildren<Screens.UISkillButton>(root))
            {
                if (button.type == armed && button.SceneObject.GetComponent<Engine.UI.Button>() is { } widget && widget.IsActiveAndEnabled)
                {
                    widget.Press();
                    if (board.m_UISkill == UISkillType.none)
                    {
                        return;
                    }
                }
            }
        }

        board.m_UISkill = UISkillType.none;
        Ninefold.Game.Core.DispathMethod.dispathEvent(GameBegin.ItemUsePlaneCancel);
        Ninefold.Game.Core.DispathMethod.dispathEvent(GameBegin.UISkillButtonSkill, UISkillType.none);
    }

    // The title made again in front and the level select gone (Play makes it anew).
    private static bool BackToTitle(SceneObject? root, SceneObject levelSelect)
    {
        if (GameBegin.LoadUnder(Screens.StartPlane.Template, root) is null)
        {
            EngineLog.Warning($"The back key cannot show the title: template \"{Screens.StartPlane.Template}\" is not loaded.");
            return false;
        }

        levelSelect.Destroy();
        return true;
    }

    private const float ParkedX = 10000f;
}
