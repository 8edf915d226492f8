using Ninefold.Engine.Hosting;
using Ninefold.Game.Board;

namespace Ninefold.Game.Rules;

/// <summary>
/// What the board controller needs of the screens above it: three things it tells them (a refused booster's
/// tip, the goal preview as a level is laid out, the goal flights to call back when an attempt ends), the
/// level-start report, and two questions whose answers change play (whether the goals panel still wants a
/// collectable, whether a screen holds the level). The rules define it and the start-up implements it
/// (<c>App/GameScreens.cs</c>) and hands it to every controller it builds, so the rules name no screen.
/// <see cref="None"/> is the answer of a board with no screens: the goals panel wants nothing and no screen
/// holds the level, as the panel's flags and the pause clock read while neither exists.
/// </summary>
public interface IPlayScreens
{
    /// <summary>A board with no screens: it tells nobody, wants no collectable and is never held.</summary>
    static IPlayScreens None { get; } = new NoScreens();

    /// <summary>Shows <paramref name="text"/> as a tip over the board (a booster refused on a cell).</summary>
    void ShowTip(GameHost host, string text);

    /// <summary>Opens the goal preview of the level just laid out.</summary>
    void OpenGoalPreview(GameHost host);

    /// <summary>Calls back every goal flight still in the air: a new attempt must not count the last one's units.</summary>
    void RecallGoalFlights();

    /// <summary>Reports a level start (every layout, replays included).</summary>
    void LevelEntered();

    /// <summary>Whether the goals panel still wants a collectable of <paramref name="type"/> supplied.</summary>
    bool WantsCollectable(PropType type);

    /// <summary>True while a screen holds the level: the board refuses taps.</summary>
    bool HoldsLevel { get; }

    private sealed class NoScreens : IPlayScreens
    {
        public bool HoldsLevel => false;

        public void ShowTip(GameHost host, string text)
        {
        }

        public void OpenGoalPreview(GameHost host)
        {
        }

        public void RecallGoalFlights()
        {
        }

        public void LevelEntered()
        {
        }

        public bool WantsCollectable(PropType type) => false;
    }
}
