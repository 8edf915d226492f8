using System.Numerics;
using Ninefold.Engine.Logging;
using Ninefold.Game.Board;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Game.Screens;
using Ninefold.Tests.Game.Board;
using Ninefold.Tools.Replay;

namespace Ninefold.Tests.Game.Screens;

/// <summary>
/// Replay pressed on the pause screen, or a level entered, while an activation is still running: the
/// new attempt must be exactly a fresh start of the level (moves, goals, score, stocks as the top-up
/// leaves them, every cell settled with its piece at home), and nothing of the old attempt may reach it
/// later. Played on the real scene with the shipped content and tuning.
/// </summary>
public sealed class ReplayMidMoveTests : IDisposable
{
    public void Dispose()
    {
        PlaySession.End();
        EngineLog.Sink = NullLogSink.Instance;
    }

    // Frames after the tap at which the level is laid out again: at the tap's own pulse, as the first
    // strikes land, in the middle of the waves or the gathering, and during the refill.
    private static readonly int[] Moments = [2, 15, 40, 90];

    public static TheoryData<string, int, bool> Cases()
    {
        var data = new TheoryData<string, int, bool>();
        string[] kinds = ["rocket", "bomb", "windmill", "H+V", "M+H", "V+M", "M+M", "W+H", "W+M", "W+W", "hammer", "rocket booster", "bomb booster", "windmill booster", "change booster", "victory"];
        foreach (var kind in kinds)
        {
            foreach (var moment in Moments)
            {
                data.Add(kind, moment, false);
            }
        }

        // The victory rockets are made one by one before they fire: later moments reach their detonation.
        foreach (var moment in new[] { 200, 400 })
        {
            data.Add("victory", moment, false);
        }

        // The same through a level entry (next level, home and back) instead of the pause screen.
        foreach (var kind in new[] { "windmill booster", "W+M", "victory" })
        {
            data.Add(kind, 15, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheNewAttemptIsAFreshStartWhateverWasRunning(string kind, int moment, bool byEntry)
    {
        const int level = 1;
        var fresh = PlaySession.Start(level, seed: 3, BoardFixture.Content);
        var expected = Snap(fresh);
        var freshMoves = TopUIView._instance!.moves;
        PlaySession.End();

        var session = PlaySession.Start(level, seed: 3, BoardFixture.Content);
        Start(session, kind);
        Assert.False(session.Board.isClickable && kind != "change booster", $"{kind}: nothing started");
        session.Host.RunFrames(moment);

        if (byEntry)
        {
            GameBegin.EntryLevel(level);
        }
        else
        {
            PressReplay(session);
        }

        // Laid out at once: the new board takes a tap in the very next frame.
        session.Host.RunFrames(1);
        Assert.Equal(expected, Snap(session));

        // Long enough for anything of the old attempt to land: the new one is still untouched.
        session.Host.RunFrames(600);
        Assert.Equal(expected, Snap(session));
        Assert.True(session.IsReady(), "the new attempt does not take taps");

        // And it plays: a move on the new board settles and costs one move.
        var group = session.Board.m_DicItemToList.First(g => g.Value.Count >= 2).Key;
        var move = session.Tap(group.Index);
        Assert.True(move.Accepted && move.Settled && move.Counted, $"the first move of the new attempt: {move}");
        Assert.Equal(freshMoves - 1, TopUIView._instance!.moves);
    }

    // The old attempt's activation: pieces are put on the centre (cell 40) and its neighbours first.
    private static void Start(PlaySession session, string kind)
    {
        var board = session.Board;
        var red = PropType.Windmill0 + (int)ColourType.Colour1;
        void Put(int cell, PropType prop) => session.Cells[cell].m_content.ChangeProp(prop);

        switch (kind)
        {
            case "rocket": Put(40, PropType.Rocket0); break;
            case "bomb": Put(40, PropType.Bomb0); break;
            case "windmill": Put(40, red); break;
            case "H+V": Put(40, PropType.Rocket0); Put(41, PropType.Rocket1); break;
            case "M+H": Put(40, PropType.Bomb0); Put(41, PropType.Rocket0); break;
            case "V+M": Put(40, PropType.Rocket1); Put(49, PropType.Bomb0); break;
            case "M+M": Put(40, PropType.Bomb0); Put(39, PropType.Bomb0); break;
            case "W+H": Put(40, red); Put(41, PropType.Rocket0); break;
            case "W+M": Put(40, red); Put(41, PropType.Bomb0); break;
            case "W+W": Put(40, red); Put(41, PropType.Windmill0 + (int)ColourType.Colour4); break;
        }

        board.ResetOnce();
        switch (kind)
        {
            case "hammer": Tap(session, UISkillType.hammer); break;
            case "rocket booster": Tap(session, UISkillType.rocket); break;
            case "bomb booster": Tap(session, UISkillType.bomb); break;
            case "windmill booster": Tap(session, UISkillType.windmill); break;
            case "change booster": Tap(session, UISkillType.change); break;
            case "victory":
                // The goals met with moves left: the top bar turns cubes into rockets and fires them.
                board.isGameStop = true;
                board.isClickable = false;
                TopUIView._instance!.OnGameWin();
                break;
            default:
                session.Cells[40].Btn_OnCilck();
                break;
        }
    }

    // A booster armed as the bar arms it, then a tap on a red cube.
    private static void Tap(PlaySession session, UISkillType booster)
    {
        var cube = session.Cells.First(c => c.m_content.m_type == ItemType.Normal && c.m_content.m_Colour == ColourType.Colour1);
        session.Arm(booster);
        cube.Btn_OnCilck();
    }

    // The settings button, then Replay on the pause screen.
    private static void PressReplay(PlaySession session)
    {
        TopUIView._instance!.OnSetting();
        var root = GameBegin.UiRoot(session.Host);
        var pause = CommonFunction.GetComponentsInChildren<PausePlane>(root).Single(p => !p.SceneObject.IsDestroyPending);
        pause.Btn_RePlay();
    }

    private static string Snap(PlaySession session)
    {
        var board = session.Board;
        var top = TopUIView._instance!;
        var goals = CommonFunction.GetComponentsInChildren<GOALItem>(top.SceneObject)
            .Where(g => g.SceneObject.ActiveSelf)
            .Select(g => $"{g.m_pass?.id}:{g.i_count}/{g.i_count_Quick}/{g.m_tick?.ActiveSelf}");
        var stocks = CommonFunction.GetComponentsInChildren<UISkillButton>(GameBegin.UiRoot(session.Host))
            .Select(b => $"{b.type}:{b.m_num}");
        var cells = board.m_PositionItem.Select(c =>
            $"{c.m_content.m_type}/{c.m_Fill}/{c.m_PropHP}/{c.m_Bubble}/{c.m_shield}"
            + (c.m_content.IsShown || c.m_shield == ShieldType.Shield ? string.Empty : "/hidden")
            + (c.m_content.SceneObject.LocalPosition == Vector3.Zero ? string.Empty : "/away")
            + (c.IsAllNull ? "/empty" : string.Empty));
        var pending = $"clear {board.m_ClearCell.Count}, pending {board.m_normalColour.Count}/{board.m_extraEliminate.Count}, collecting {board.m_CollectAnimition.Count}, "
            + $"base {PositionItem.m_ScoreFlag.BaseScore}, armed {board.m_UISkill}, stopped {board.isGameStop}, icons {CollectMoveContorl.m_HashCodeToPool.Values.Count(i => i.SceneObject.ActiveSelf)}, "
            + $"effects {EffectManager.Live?.AnyPlaying}";
        return string.Join(
            "\n",
            $"moves {top.moves}, score {ScoreManager.GetScore()}",
            "goals " + string.Join(" ", goals),
            "stocks " + string.Join(" ", stocks),
            pending,
            string.Join(" ", cells));
    }
}
