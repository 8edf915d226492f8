using Ninefold.Engine.Hosting;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Game.App;

/// <summary>
/// Stops game time while a screen is open over a level on the board, and while the window is hidden.
/// A screen counts when it is the top screen under the UI root and is not part of the level's own
/// course: the goal preview and the hint run with the level, the win and lose screens end it, and the
/// level select and the title replace it. Every other screen (the pause screen, a settings screen, a
/// confirmation) pauses, whatever its name, so new screens need no change here. While paused the time
/// scale is 0, the real-time clock of play stands still too (<see cref="Engine.Timing.GameTime.Paused"/>:
/// falls, flights, goal counts and timers run on it) and the board refuses taps; on closing, the scale
/// that was set before comes back and play goes on from where it stood.
/// </summary>
public sealed class PauseClock : MyBehaviour
{
    /// <summary>Screens over a level that keep its time running.</summary>
    public static readonly IReadOnlySet<string> LevelScreens = new HashSet<string>(StringComparer.Ordinal)
    {
        "NeedPlane", "GuidePlane", "WinPlane", "OverPlane", "LevelSelectPlane", "StartPlane",
    };

    private static bool overlay;
    private static bool windowHidden;
    private static float resumeScale = 1f;

    /// <summary>True while a screen holds the level (see the class notes).</summary>
    public static bool IsPaused => overlay;

    /// <summary>The window was hidden (minimised) or shown again.</summary>
    public static void WindowShown(GameHost host, bool shown)
    {
        ArgumentNullException.ThrowIfNull(host);
        windowHidden = !shown;
        Apply(host);
    }

    /// <summary>
    /// Whether the top screen under the UI root holds a level that is being played: laid out on the board
    /// with the level select hidden behind it. A screen over the level select or the title (a level may
    /// still be laid out behind those) holds nothing.
    /// </summary>
    public static bool HoldsLevel(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var screen = GameExitManager.TopScreen(GameBegin.UiRoot(host));
        return screen is not null && !LevelScreens.Contains(screen.Name) && GameExitManager.LevelOnBoard() && GameLauncher.InLevel;
    }

    internal static void ResetForTests()
    {
        if (overlay && LoadManagerHost() is { } host)
        {
            host.Time.Paused = false;
        }

        overlay = false;
        windowHidden = false;
        resumeScale = 1f;
    }

    protected override void OnAwake() => ResetForTests();

    private static GameHost? LoadManagerHost() => Config.LoadManager.Host;

    protected override void Update() => Refresh();

    // Also after the frame's late updates: a screen opened by a button in this frame stops the clock
    // before the next frame's time is counted.
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var now = HoldsLevel(Host);
        if (now == overlay)
        {
            return;
        }

        overlay = now;
        EngineLog.Info(now ? "Level paused" : "Level resumed");
        Apply(Host);
    }

    private static void Apply(GameHost host)
    {
        var time = host.Time;
        time.Paused = overlay;
        if (overlay || windowHidden)
        {
            if (time.TimeScale > 0f)
            {
                resumeScale = time.TimeScale;
            }

            time.TimeScale = 0f;
        }
        else
        {
            time.TimeScale = resumeScale;
        }
    }
}
