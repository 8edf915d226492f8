using Ninefold.Game.Board;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Play;

namespace Ninefold.Tests.Game.Special;

/// <summary>
/// Boosters armed as the booster bar arms them (<see cref="GameBegin.m_UISkill"/>) and applied by the next
/// tap: refusals, what each one clears, the stock event, the hammer on obstacles and special pieces; and
/// the end-of-level detonation of the victory rockets.
/// </summary>
public sealed class BoosterTests : IDisposable
{
    private readonly PlayFixture play = new();

    public void Dispose() => play.Dispose();

    public static TheoryData<UISkillType, char> Refusals => new()
    {
        { UISkillType.hammer, 'S' },
        { UISkillType.hammer, '1' },
        { UISkillType.rocket, 'X' },
        { UISkillType.rocket, 'I' },
        { UISkillType.bomb, 'H' },
        { UISkillType.bomb, 'S' },
        { UISkillType.windmill, 'M' },
        { UISkillType.windmill, 'L' },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedBoosterPlaysTheErrorSoundSpendsNothingAndIsDisarmed(UISkillType booster, char piece)
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, piece)));
        var before = play.Fx.Text();
        BoardEffects.Clear();

        play.Board.m_UISkill = booster;
        play.Tap(4, 4);
        play.Settle(1f);

        Assert.Equal([GameBegin.ErrorSound], BoardEffects.SoundNames());
        Assert.DoesNotContain(play.Events, e => e.StartsWith(GameBegin.UISkillButtonUseSkill, StringComparison.Ordinal));
        Assert.Equal(0, play.Moves);
        Assert.Equal(UISkillType.none, play.Board.m_UISkill);
        Assert.Contains(GameBegin.ItemUsePlaneCancel, play.Events);
        Assert.Equal(before, play.Fx.Text());
        Assert.True(play.Board.isClickable);
    }

    // The tap entry drops taps on holes, gaps and empty cells before any booster sees them; the booster
    // itself refuses them too.
    [Theory]
    [InlineData('#')]
    [InlineData('_')]
    [InlineData('0')]
    public void HammerRefusesHolesGapsAndEmptyCellsEvenWhenAppliedDirectly(char cell)
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, cell)));
        BoardEffects.Clear();
        play.Board.UI技能(play.At(4, 4), UISkillType.hammer);
        Assert.Equal([GameBegin.ErrorSound], BoardEffects.SoundNames());
        Assert.DoesNotContain(play.Events, e => e.StartsWith(GameBegin.UISkillButtonUseSkill, StringComparison.Ordinal));
    }

    public static TheoryData<UISkillType, int> Applications => new()
    {
        // Goal reports of the cubes cleared besides the tapped one: a cross is its row and column (16),
        // a bomb its 12 neighbours within two steps, a red windmill the other 14 red cubes.
        { UISkillType.rocket, 16 },
        { UISkillType.bomb, 12 },
        { UISkillType.windmill, 14 },
        { UISkillType.hammer, 1 },
    };

    [Theory]
    [MemberData(nameof(Applications))]
    public void BoosterIsSpentOnceClearsItsAreaAndCostsNoMove(UISkillType booster, int goals)
    {
        play.Enter(PlayFixture.Stripes);
        object? payload = null;
        var stock = GameBegin.UISkillButtonUseSkill + booster;
        DispathMethod.registerEvent(stock, p => payload = p);
        var tapped = play.At(4, 3);
        Assert.Equal(ColourType.Colour1, tapped.m_content.m_Colour);

        play.Board.m_UISkill = booster;
        play.Tap(4, 3);
        Assert.False(play.Board.isClickable);
        // The default tuning gathers one windmill cube a second: allow 40 s.
        Assert.True(play.Fx.Host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 2400), "the booster's clear never settled");

        Assert.Single(play.Events, e => e.StartsWith(GameBegin.UISkillButtonUseSkill, StringComparison.Ordinal));
        Assert.Single(play.Events, e => e == stock);
        Assert.Equal(booster, payload);
        Assert.Equal(goals, play.Events.Count(e => e.StartsWith("GOALItem", StringComparison.Ordinal)));
        Assert.Equal(0, play.Moves);
        Assert.Equal(UISkillType.none, play.Board.m_UISkill);
        Assert.DoesNotContain(GameBegin.ErrorSound, BoardEffects.SoundNames());
        Assert.True(play.Board.isClickable);
    }

    [Fact]
    public void ChangeBoosterShufflesWithoutSpendingOrRefusing()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, 'S')));
        play.Board.m_UISkill = UISkillType.change;
        play.Tap(4, 4);
        Assert.True(play.Board.IsShuffling);
        play.Settle(1.5f);
        Assert.False(play.Board.IsShuffling);
        Assert.DoesNotContain(play.Events, e => e.StartsWith(GameBegin.UISkillButtonUseSkill, StringComparison.Ordinal));
        Assert.DoesNotContain(GameBegin.ErrorSound, BoardEffects.SoundNames());
        Assert.Equal(0, play.Moves);
    }

    [Fact]
    public void HammerOnABoxIsOnePointHit()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, 'X')));
        var box = play.At(4, 4);
        box.m_PropHP = 3;

        play.Board.m_UISkill = UISkillType.hammer;
        play.Tap(4, 4);

        Assert.Equal(2, box.m_PropHP);
        Assert.Equal(ItemType.Box, box.m_content.m_type);
        Assert.Equal(OnClickType.CombineWindmill, PositionItem.m_onClickType);
        Assert.Single(play.Events, e => e == GameBegin.UISkillButtonUseSkill + UISkillType.hammer);
        Assert.Equal(0, play.Moves);
        // Nothing to refill: the refill ends at once and the board takes taps again.
        Assert.Single(play.Events, e => e == GameBegin.MoveEnd);
        Assert.True(play.Board.isClickable);
    }

    [Fact]
    public void HammerBreakingABoxHoldsTheBoardUntilItsRefillSettles()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, 'X')));
        var box = play.At(4, 4);
        box.m_PropHP = 1;
        var host = play.Fx.Host;

        play.Board.m_UISkill = UISkillType.hammer;
        play.Tap(4, 4);

        // The pieces above fall into the broken box's cell; a tap meanwhile would act on groups built
        // before they moved.
        Assert.False(play.Board.isClickable);
        play.Tap(0, 0);
        Assert.DoesNotContain(play.Events, e => e.StartsWith("GOALItem", StringComparison.Ordinal) && e != "GOALItem400");
        Assert.True(host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 300));
        Assert.True(play.Board.isClickable);
        Assert.Equal(ItemType.Normal, box.m_content.m_type);
    }

    [Fact]
    public void HammerBreaksABallWhateverItsColour()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, 'L')));
        play.Board.m_UISkill = UISkillType.hammer;
        play.Tap(4, 4);
        Assert.NotEqual(ItemType.Ball, play.At(4, 4).m_content.m_type);
    }

    [Fact]
    public void HammerOnARocketFiresItAndLeavesTheEndToTheActivation()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 0, 'H')));
        var host = play.Fx.Host;
        var rocket = play.At(4, 0);
        play.Board.m_UISkill = UISkillType.hammer;
        play.Tap(4, 0);
        Assert.Single(play.Events, e => e == GameBegin.UISkillButtonUseSkill + UISkillType.hammer);

        // The board stays held through the pulse and the whole wave: no refill starts under the wave.
        var lastCube = play.At(4, 8);
        for (var frame = 0; frame < 600 && lastCube.m_content.IsShown; frame++)
        {
            Assert.False(play.Board.isClickable, $"the board took taps at frame {frame}, before the wave had passed");
            Assert.DoesNotContain(GameBegin.MoveEnd, play.Events);
            host.RunFrames(1);
        }

        Assert.False(lastCube.m_content.IsShown);
        Assert.True(rocket.IsDetonate);
        Assert.True(host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 300));
        Assert.Single(play.Events, e => e == GameBegin.MoveEnd);
        Assert.Equal(8, play.Events.Count(e => e.StartsWith("GOALItem", StringComparison.Ordinal)));
        Assert.Equal(0, play.Moves);
    }

    [Fact]
    public void VictoryRocketsFireInOrderAndAWaveSkipsTheOnesStillWaiting()
    {
        // A (row 4, column 0) strikes C (row 4, column 2) 0.2 s into its wave; C must wait for its own turn.
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 0, 'H'), (2, 0, 'H'), (4, 2, 'V')));
        var host = play.Fx.Host;
        var a = play.At(4, 0);
        var b = play.At(2, 0);
        var c = play.At(4, 2);
        play.Board.isGameStop = true;

        play.Board.VictoryDetonate([a, b, c]);
        Assert.True(play.Board.isVictoryRocket);
        var firedAt = new Dictionary<PositionItem, double>();
        var start = host.Time.Time;
        for (var frame = 0; frame < 600 && firedAt.Count < 3; frame++)
        {
            host.RunFrames(1);
            foreach (var cell in (PositionItem[])[a, b, c])
            {
                if (cell.IsDetonate && !firedAt.ContainsKey(cell))
                {
                    firedAt[cell] = host.Time.Time - start;
                }
            }
        }

        var gap = Ninefold.Game.Config.AppConfigDate.Instance.m_VictoryRocket;
        Assert.Equal([a, b, c], firedAt.OrderBy(p => p.Value).Select(p => p.Key));
        Assert.InRange(firedAt[b] - firedAt[a], gap - 0.02, gap + 0.02);
        Assert.InRange(firedAt[c] - firedAt[a], (2 * gap) - 0.02, (2 * gap) + 0.02);

        Assert.True(host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 900), "the detonation never handed over to the refill");
        Assert.False(play.Board.isVictoryRocket);
        Assert.Empty(play.Board.VictoryRocket);
        Assert.Empty(play.Board.m_normalColour);
        foreach (var cell in (PositionItem[])[a, b, c])
        {
            // Two rocket halves per firing: each victory rocket fired exactly once.
            Assert.Equal(2, BoardEffects.Requests.Count(r => r.At == cell && r.Direction >= 0));
        }

        // The repetition stopped with the last rocket.
        Assert.DoesNotContain(DelayFunction._instance!.m_LoopFun.Keys, k => k.Method.Name == nameof(GameBegin._VictoryDetonate));
    }

    [Fact]
    public void VictoryDetonateWithNoRocketsStillReachesTheRefillEnd()
    {
        play.Enter(PlayFixture.Stripes);
        play.Board.isGameStop = true;
        play.Board.VictoryDetonate([]);
        Assert.True(play.Fx.Host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 120), "an empty detonation never sent GameBeginMoveEnd");
        Assert.False(play.Board.isVictoryRocket);
        Assert.Empty(DelayFunction._instance!.m_LoopFun);
    }

}
