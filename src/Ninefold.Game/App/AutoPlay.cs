using Ninefold.Engine.Logging;
using Ninefold.Game.Board;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;

namespace Ninefold.Game.App;

/// <summary>
/// A demonstration and soak player for the window (--autoplay): every <see cref="TapInterval"/> real
/// seconds it taps a random cell a player could tap (a group of two or more, or a special piece), through
/// the same entry a mouse click takes. When a level ends it moves on: Next on the win screen, and after a
/// loss home and into the following level, so a long run walks through the whole campaign. The choices
/// come from the host's seeded random, so a run with the same seed taps the same cells.
/// </summary>
public sealed class AutoPlay : MyBehaviour, Ninefold.Engine.Timing.IDeadlineSource
{
    /// <summary>Real seconds between taps; long enough that most moves have settled.</summary>
    public float TapInterval { get; set; } = 0.7f;

    /// <summary>Real seconds a result screen stays up before the player moves on.</summary>
    public float ResultPause { get; set; } = 1.5f;

    /// <summary>
    /// Real seconds a board that takes taps but offers none (no group of two, no special piece) is looked at
    /// before the player leaves for the next level, as a player would: a long measured run goes on playing.
    /// </summary>
    public float StuckPause { get; set; } = 5f;

    private readonly List<PositionItem> legal = [];
    private double nextTapAt;
    private double resultSince = double.NaN;
    private double stuckSince = double.NaN;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Levels left through a result screen so far.</summary>
    public int LevelsFinished { get; private set; }

    /// <summary>Real seconds until the next tap is due (at once while a result screen is up).</summary>
    public double SecondsUntilDue(Ninefold.Engine.Timing.GameTime time)
    {
        ArgumentNullException.ThrowIfNull(time);
        return !IsActiveAndEnabled ? double.PositiveInfinity : double.IsNaN(resultSince) ? Math.Max(0, nextTapAt - time.UnscaledTime) : 0;
    }

    protected override void OnAwake() => Host.AddDeadlineSource(this);

    protected override void Destroy() => Host.RemoveDeadlineSource(this);

    protected override void Update()
    {
        var now = Host.Time.UnscaledTime;

        // The result screens are looked for only when a tap is due or one is showing: a scene walk per frame would weigh on the frame rate measured with this player.
        if (now < nextTapAt && double.IsNaN(resultSince))
        {
            return;
        }

        if (Result() is { } result)
        {
            if (double.IsNaN(resultSince))
            {
                resultSince = now;
            }
            else if (now - resultSince >= ResultPause)
            {
                resultSince = double.NaN;
                LevelsFinished++;
                MoveOn(result);
                nextTapAt = now + TapInterval;
            }

            return;
        }

        resultSince = double.NaN;
        var board = GameBegin._instance;
        if (now < nextTapAt || board is null || !GameLauncher.InLevel || !board.isClickable || board.isGameStop)
        {
            return;
        }

        nextTapAt = now + TapInterval;

        // A teaching card is read and closed before the next tap, as a player would: left open, each
        // level's card would pile on the last one over the board.
        foreach (var root in Host.Scene.Roots)
        {
            if (CommonFunction.GetComponentInChildren<Screens.GuidePlane>(root) is { IsDestroyed: false } card && !card.SceneObject.IsDestroyPending)
            {
                card.Btn_Click();
                return;
            }
        }

        Collect(board);
        if (legal.Count == 0)
        {
            if (double.IsNaN(stuckSince))
            {
                stuckSince = now;
            }
            else if (now - stuckSince >= StuckPause)
            {
                stuckSince = double.NaN;
                LevelsFinished++;
                var next = board.levelConfig is { nextId: > 0 } config ? config.nextId : 1;
                EngineLog.Info($"Autoplay: no tap left for {StuckPause:0} s, on to level {next}");
                LevelSelectPlane.StartLevel(next);
            }

            return;
        }

        stuckSince = double.NaN;
        var cell = legal[Host.Random.Range(0, legal.Count)];
        Taps++;
        GameBegin.Static_OnClickClearItem(cell);
    }

    private void Collect(GameBegin board)
    {
        legal.Clear();
        foreach (var (cell, group) in board.m_DicItemToList)
        {
            if (group.Count >= 2 && !cell.IsAllNull)
            {
                legal.Add(cell);
            }
        }

        foreach (var cell in board.m_PositionItem)
        {
            if (cell.m_content.m_type == ItemType.Prop && !cell.IsAllNull && cell.m_shield != ShieldType.Shield)
            {
                legal.Add(cell);
            }
        }

        // The dictionary's order is not part of its contract: sort so a seed always means the same taps.
        legal.Sort(static (a, b) => a.Index.CompareTo(b.Index));
    }

    private MyBehaviour? Result()
    {
        foreach (var root in Host.Scene.Roots)
        {
            if (CommonFunction.GetComponentInChildren<WinPlane>(root) is { IsDestroyed: false } win && win.SceneObject.ActiveInHierarchy)
            {
                return win;
            }

            if (CommonFunction.GetComponentInChildren<OverPlane>(root) is { IsDestroyed: false } over && over.SceneObject.ActiveInHierarchy)
            {
                return over;
            }
        }

        return null;
    }

    private static void MoveOn(MyBehaviour result)
    {
        if (result is WinPlane win)
        {
            EngineLog.Info("Autoplay: level won, next level");
            win.OnNext();
            return;
        }

        var next = GameBegin._instance?.levelConfig?.nextId;
        EngineLog.Info("Autoplay: level lost, on to level " + next);
        ((OverPlane)result).OnNext();
        if (next is { } id)
        {
            LevelSelectPlane.StartLevel(id);
        }
    }
}
