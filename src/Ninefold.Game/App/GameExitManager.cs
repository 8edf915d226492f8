using Ninefold.Engine.Hosting;
using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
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

/// <summary>
/// The back key. On a phone this component only destroyed its own object; on the desktop Esc is the back
/// key and it steps back through the screens:
/// <list type="number">
/// <item>the top-most screen under the UI root (the last shown child whose name ends in "Plane") closes:
/// a screen with an <see cref="IBackKeyHandler"/> decides itself, the pause screen, the goal preview and
/// a hint are destroyed;</item>
/// <item>the win and lose screens stay: they wait for one of their buttons;</item>
/// <item>on the title or the level select, the outermost screens, Esc quits the game (as Esc leaves the
/// outermost menu of a desktop game);</item>
/// <item>with no screen over a level in play (laid out, not decided), the pause screen "PausePlane@01" opens.</item>
/// </list>
/// </summary>
public sealed class GameExitManager : MyBehaviour
{
    public const string PauseTemplate = "PausePlane@01";

    /// <summary>Screens that only their own buttons leave.</summary>
    public static readonly IReadOnlySet<string> StayingScreens = new HashSet<string>(StringComparer.Ordinal)
    {
        "WinPlane", "OverPlane",
    };

    /// <summary>The outermost screens: Esc on them quits.</summary>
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

            if (OutermostScreens.Contains(screen.Name))
            {
                host.RequestQuit();
                return BackResult.Quit;
            }

            screen.Destroy();
            return BackResult.Closed;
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

    /// <summary>The last shown screen under the UI root (names ending in "Plane"), or null.</summary>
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
            if (child.ActiveSelf && !child.IsDestroyPending && !child.IsDestroyed && child.Name.EndsWith("Plane", StringComparison.Ordinal))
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

    // A level is in play once it has been laid out (the board container is moved onto the screen from its
    // parking place far to the right) and until it is won or lost.
    private static bool LevelInPlay() =>
        GameBegin._instance is { isGameStop: false, levelConfig: not null, m_grid: { } grid } board
        && board.CreateIndex == GameBegin.CellCount
        && grid.SceneObject.LocalPosition.X < ParkedX / 2f;

    private const float ParkedX = 10000f;
}
