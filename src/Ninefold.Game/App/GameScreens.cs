using Ninefold.Engine.Hosting;
using Ninefold.Game.Board;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Game.App;

/// <summary>
/// The screens as the board controller sees them (<see cref="IPlayScreens"/>), and the one place a board
/// controller is made: <see cref="AddBoard"/> is used by the game's start-up, the test fixtures and the
/// tools alike, so every board tells the same screens and asks the same questions. A screen that is not
/// there is harmless: the tip and the preview need their templates loaded, the goal flights and the goals
/// panel's flags are empty while no panel exists, and the pause clock holds nothing until it runs.
/// </summary>
public sealed class GameScreens : IPlayScreens
{
    /// <summary>Name of the board controller's root object.</summary>
    public const string BoardObjectName = "GameBegin";

    private GameScreens()
    {
    }

    /// <summary>The screens of the game (they keep no state of their own here).</summary>
    public static GameScreens Instance { get; } = new();

    /// <inheritdoc/>
    public bool HoldsLevel => PauseClock.IsPaused;

    /// <summary>Makes the board controller on <paramref name="host"/>, wired to the game's screens.</summary>
    public static GameBegin AddBoard(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var board = host.CreateObject(BoardObjectName).AddComponent<GameBegin>();
        board.PlayScreens = Instance;
        return board;
    }

    /// <inheritdoc/>
    public void ShowTip(GameHost host, string text) => TipsView.Show(host, text);

    /// <inheritdoc/>
    public void OpenGoalPreview(GameHost host) =>
        NeedPlane.Open(host, GameBegin.UiRoot(host))?.SetInit();

    /// <inheritdoc/>
    public void RecallGoalFlights() => CollectMoveContorl.RecallAll();

    /// <inheritdoc/>
    public void LevelEntered() => AttributionEvents.进入关卡次数();

    /// <inheritdoc/>
    public bool WantsCollectable(PropType type) => GOALView.IsCollect(type);
}
