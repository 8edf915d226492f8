using Ninefold.Engine.Hosting;
using Ninefold.Game.App;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Rules;

namespace Ninefold.Tools.Replay;

/// <summary>What one tap did once the board had settled again.</summary>
public sealed record MoveResult(int Move, int Tap, bool Accepted, bool Counted, int Score, int Frames, bool Settled, IReadOnlyList<string> Events)
{
    /// <summary>The booster armed for this tap, if any.</summary>
    public UISkillType? Booster { get; init; }
}

/// <summary>
/// The real game scene on a headless host with the repository's content, driven tap by tap. The same
/// seed, table and taps always give the same boards: the host's clock and random source are the only
/// inputs. Class-level game state is reset on creation, so one session runs at a time per process.
/// </summary>
public sealed class PlaySession
{
    /// <summary>Frames a tap may take to settle (50 s at 60 frames a second).</summary>
    public const int DefaultFrameCap = 3000;

    private readonly List<string> events = [];
    private int moves;
    private UISkillType? armed;

    private PlaySession(HeadlessHost host, GameBegin board)
    {
        Host = host;
        Board = board;
    }

    public HeadlessHost Host { get; }

    public GameBegin Board { get; }

    public int FrameCap { get; set; } = DefaultFrameCap;

    /// <summary>Records event names per move (off: the event hub's observer stays null).</summary>
    public bool TraceEvents { get; set; }

    /// <summary>
    /// Builds the scene, waits for the board, optionally replaces the level table, and enters the level.
    /// Throws <see cref="ArgumentException"/> for an unknown level (the message names the valid range).
    /// <paramref name="tapMode"/> is the developer tap mode (default: normal play).
    /// </summary>
    public static PlaySession Start(int level, ulong seed, string contentFolder, string? tableText = null, string? tableSource = null, 点击操作? tapMode = null)
    {
        GameStatics.Reset();
        var host = new HeadlessHost(seed, contentFolder: contentFolder);
        // Replays read the game state only: no frame needs its picture.
        host.DrawEachFrame = false;
        var board = GameScene.Build(host, new AppSettings { tapMode = tapMode });
        if (Ninefold.Game.Effects.EffectManager._instance is { } effects)
        {
            // Replays list event names; pools warmed at the layout would renumber the collection flights' ones.
            effects.WarmsPools = false;
        }

        if (ScoreManager._instance is null)
        {
            // The top bar carries the score keeper in the full game; headless play keeps its own.
            host.CreateObject("ScoreManager").AddComponent<ScoreManager>();
        }

        if (!GameScene.WaitForBoard(host, board))
        {
            throw new InvalidOperationException("the board never finished building its cells");
        }

        if (tableText is not null)
        {
            ConfigManager.ResolveLevelConfig(tableText, tableSource ?? "table");
            ConfigManager.Instance.m_dicLevelConfig.Clear();
        }

        var ids = ConfigManager.GetLevelID();
        if (!ids.Contains(level.ToString(System.Globalization.CultureInfo.InvariantCulture)) || ConfigManager.GetLevelConfigByID(level) is null)
        {
            throw new ArgumentException($"--level {level}: no such level (the table has {GameScene.DescribeRange(ids)}).");
        }

        if (!GameBegin.EntryLevel(level))
        {
            var faults = LaneCheck.Problems(ConfigManager.GetLevelConfigByID(level)!);
            throw new ArgumentException($"level {level} cannot be played: {LaneCheck.Describe(faults)} (the game refuses it; see `level check`).");
        }

        host.RunFrames(2);
        return new PlaySession(host, board);
    }

    public List<PositionItem> Cells => Board.m_PositionItem;

    /// <summary>Arms a booster for the next tap, as the booster bar does (the tap then applies it instead).</summary>
    public void Arm(UISkillType booster)
    {
        Board.m_UISkill = booster;
        armed = booster == UISkillType.none ? null : booster;
    }

    /// <summary>
    /// Taps cell <paramref name="index"/> (0 .. 80, row 0 at the bottom) through its button handler and runs
    /// frames until the board takes taps again (settled, cool-down over, no collection flight), or the cap.
    /// </summary>
    public MoveResult Tap(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, GameBegin.CellCount - 1);
        events.Clear();
        if (TraceEvents)
        {
            DispathMethod.Observer = events.Add;
        }

        var counted = false;
        void Count(object? payload) => counted = true;
        DispathMethod.registerEvent(GameBegin.TopUIViewMoves, Count);
        try
        {
            Cells[index].Btn_OnCilck();
            var accepted = !Board.isClickable;
            var frames = 0;
            var settled = true;
            while (!IsReady())
            {
                if (frames >= FrameCap)
                {
                    settled = false;
                    break;
                }

                Host.RunFrames(1);
                frames++;
            }

            moves++;
            return new MoveResult(moves, index, accepted, counted, ScoreManager.GetScore(), frames, settled, [.. events]) { Booster = armed };
        }
        finally
        {
            armed = null;
            DispathMethod.removeEvent(GameBegin.TopUIViewMoves, Count);
            DispathMethod.Observer = null;
        }
    }

    /// <summary>The board takes the next tap: settled, not stopped by a running flight, cool-down over.</summary>
    public bool IsReady() => Board.isClickable && Board.m_CollectAnimition.Count == 0 && Board.m_coolTime.IsCan();

    /// <summary>The board as nine lines, top row first (see <see cref="Ninefold.Game.Board.BoardText.Legend"/>).</summary>
    public string BoardText() => Ninefold.Game.Board.BoardText.Print(Cells);

    /// <summary>Ends the session: the class-level game state goes back to its start.</summary>
    public static void End()
    {
        DispathMethod.Observer = null;
        GameStatics.Reset();
    }
}
