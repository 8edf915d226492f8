/*
 * Plays special pieces on text boards and checks both the timing and the outcome of their
 * activation. A typical test enters a board, turns a cube into a windmill where it needs one,
 * taps, and advances the host until a strike shows or the MoveEnd event marks the hand-over to the
 * refill. Results are read from the cells, the event list and BoardEffects.Requests, a static
 * record of requested effects that the constructor empties before each test. After a piece is
 * changed directly, ResetOnce has to regroup the board before the tap.
 */
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Effects;
using Ninefold.Game.Rules;
using Ninefold.Tests.Game.Play;

namespace Ninefold.Tests.Game.Special;

/// <summary>
/// Firing rockets, bombs and windmills on text boards: when each wave strike lands, what a blast covers,
/// chains where every piece fires once, the windmill's gathering and conversions, and the hand-over to
/// the refill. The fixture's tuning is the default one (pulses of 1 + 1 real seconds, rocket speed 500,
/// so a wave steps one cell every 0.2 game seconds; bombs blast 1 game second after they fire).
/// </summary>
public sealed class PropTests : IDisposable
{
    private readonly PlayFixture play = new();

    /// <summary>
    /// The request list is static and several tests count its entries, so requests left by an
    /// earlier test would spoil the counts.
    /// </summary>
    public PropTests() => BoardEffects.Clear();

    public void Dispose() => play.Dispose();

    /// <summary>
    /// Start column and time scale. Columns 0 and 8 leave one half of the rocket without cells to
    /// strike; scale 0.5 shows that the steps follow game time, not real time.
    /// </summary>
    public static TheoryData<int, float> RocketWaves => new()
    {
        { 0, 1f },
        { 4, 1f },
        { 8, 1f },
        { 4, 0.5f },
    };

    /// <summary>
    /// Records the frame in which each other cell of row 4 is first seen hidden, then compares the
    /// gaps with the step computed from the rocket speed.
    /// </summary>
    [Theory]
    [MemberData(nameof(RocketWaves))]
    public void RocketHalvesStrikeOutwardOneCellEveryStep(int column, float timeScale)
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, column, 'H')));
        var host = play.Fx.Host;
        host.Time.TimeScale = timeScale;
        play.Tap(4, column);

        // Real frames at which each cell of the row loses its piece.
        var hiddenAt = new Dictionary<int, int>();
        var rocket = play.At(4, column);
        // Ends as soon as the 8 other cells of the row are hidden; the limit of 600 frames keeps a
        // wave that never arrives from hanging the test.
        for (var frame = 0; frame < 600 && hiddenAt.Count < 8; frame++)
        {
            host.RunFrames(1);
            for (var c = 0; c < 9; c++)
            {
                if (c != column && !hiddenAt.ContainsKey(c) && !play.At(4, c).m_content.IsShown)
                {
                    hiddenAt[c] = frame;
                }
            }
        }

        Assert.Equal(8, hiddenAt.Count);
        Assert.True(rocket.IsDetonate);
        // Real frames per cell: 100 / 500 = 0.2 game seconds, which is 12 frames at 60 a second,
        // or 24 at time scale 0.5.
        var d = 100f / AppConfigDate.Instance.m_rocketSpeed / timeScale * 60f;
        // Measuring from the first strike takes the pulse before the launch out of the sum.
        var first = hiddenAt.Values.Min();
        foreach (var (c, frame) in hiddenAt)
        {
            // A direct neighbour has k = 0 and is struck first. From column 4, column 7 has k = 2
            // and is due 24 frames later at scale 1; the tolerance of about one frame absorbs
            // rounding to whole frames.
            var k = Math.Abs(c - column) - 1;
            Assert.InRange(frame - first, (k * d) - 1.01, (k * d) + 1.01);
        }

        // Nothing outside the row was struck.
        Assert.All(play.Board.m_PositionItem.Where(p => p.m_row != 4), p => Assert.True(p.m_content.IsShown));
    }

    /// <summary>
    /// The area is each cell within two side steps of the bomb: 13 in the open, 1 + 8 straight + 4
    /// diagonal. In a corner 6 remain. Indices are row * 9 + column.
    /// </summary>
    public static TheoryData<int, int, int[]> BombAreas => new()
    {
        // Bottom-left corner: itself, two steps up and right, and the one diagonal.
        { 0, 0, [0, 9, 18, 10, 1, 2] },
        { 8, 8, [80, 71, 62, 70, 79, 78] },
        { 4, 4, [40, 49, 58, 50, 48, 31, 22, 32, 30, 39, 38, 41, 42] },
    };

    [Theory]
    [MemberData(nameof(BombAreas))]
    public void BombStrikesItsAreaClippedByTheEdges(int row, int column, int[] area)
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (row, column, 'M')));
        play.Tap(row, column);
        var host = play.Fx.Host;
        // The first hidden cube marks the blast. The test reads the board one frame later, since
        // the refill would soon show pieces in these cells again.
        Assert.True(host.RunUntil(() => play.Board.m_PositionItem.Any(p => p.m_content.m_type == ItemType.Normal && !p.m_content.IsShown), 600));
        host.RunFrames(1);

        // The bomb's own cell counts as struck, so the expected areas include it.
        var struck = play.Board.m_PositionItem.Where(p => !p.m_content.IsShown).Select(p => p.Index).Order().ToArray();
        Assert.Equal(area.Order().ToArray(), struck);
        Assert.Single(BoardEffects.Requests, r => r.Name == "singleBomb@01");
    }

    [Fact]
    public void ChainFiresEveryRocketAndBombOnceAndAWindmillInThePathSurvives()
    {
        // Row 4: horizontal rocket at 0, windmill at 2, bomb at 4, horizontal rocket at 6, vertical rocket at 8.
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 0, 'H'), (4, 4, 'M'), (4, 6, 'H'), (4, 8, 'V')));
        var windmill = play.At(4, 2);
        // Pieces changed directly are not regrouped by themselves; the ResetOnce that follows
        // brings the board's groups up to date before the tap.
        windmill.m_content.ChangeProp(PropType.Windmill3);
        play.Board.ResetOnce();

        play.Tap(4, 0);
        var host = play.Fx.Host;
        Assert.True(host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 1200), "the activation never handed over to the refill");

        // A rocket requests one effect for each of its two halves, so 2 means it fired once and 4
        // would mean it fired twice.
        Assert.Equal(2, Rockets(play.At(4, 0)));
        Assert.Equal(2, Rockets(play.At(4, 6)));
        Assert.Equal(2, Rockets(play.At(4, 8)));
        Assert.Single(BoardEffects.Requests, r => r.Name == "singleBomb@01" && r.At == play.At(4, 4));
        // Two horizontal rockets with two halves each give 4. The vertical rocket's halves carry
        // other directions and are left out.
        Assert.Equal(4, BoardEffects.Requests.Count(r => r.Name == "singleRocket@01" && r.Direction is (int)WardType.Left or (int)WardType.Right));

        // The windmill can still be looked up in its old cell: the bomb reaches column 2 only at
        // (4, 2) and the vertical rocket clears column 8, so nothing below the windmill is
        // removed.
        Assert.Equal(ItemType.Prop, windmill.m_content.m_type);
        Assert.Equal(PropType.Windmill3, windmill.m_content.m_Prop);
        Assert.True(play.Board.isClickable);
        Assert.Empty(play.Board.m_normalColour);
        Assert.Empty(play.Board.m_extraEliminate);
    }

    /// <summary>
    /// Guards the moment when both pending sets run empty: a bomb set off by the wave must have
    /// struck by then, or the refill would start under a blast still to come.
    /// </summary>
    [Fact]
    public void ChainedBombIsStruckBeforeTheActivationEnds()
    {
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 0, 'H'), (4, 5, 'M')));
        play.Tap(4, 0);
        var host = play.Fx.Host;
        var bombArea = play.At(4, 5).m_neighbor.SetBombArea();

        // The refill empties cleared cells; until then, the wave's far end and the bomb's area both must have been struck.
        var sawEmptyPending = false;
        for (var frame = 0; frame < 1200 && !play.Events.Contains(GameBegin.MoveEnd); frame++)
        {
            host.RunFrames(1);
            // The sets can also be empty before the rocket has launched, so the rocket must have
            // detonated for this frame to count.
            if (!sawEmptyPending && play.Board.m_normalColour.Count == 0 && play.Board.m_extraEliminate.Count == 0 && play.At(4, 0).IsDetonate)
            {
                sawEmptyPending = true;
                Assert.True(play.At(4, 5).IsDetonate);
                // A cell passes when it is hidden or no longer holds a cube; only a cube still
                // visible in the bomb's area is a failure.
                Assert.All(bombArea, c => Assert.False(c.m_content.IsShown && c.m_content.m_type == ItemType.Normal));
            }
        }

        // Without this check the test would pass even if the loop had never met the moment it is
        // about.
        Assert.True(sawEmptyPending);
        Assert.Contains(GameBegin.MoveEnd, play.Events);
    }

    [Fact]
    public void BoxBesideTheRocketTakesThePointHitAtTheTapAndTheWaveHitLater()
    {
        // The box right of the rocket is in its row: the point hit (2) at the tap, the wave hit (1) when it arrives.
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 3, 'H'), (4, 4, 'X'), (5, 3, 'X')));
        var inRow = play.At(4, 4);
        var above = play.At(5, 3);
        // Three hit points let both boxes outlive the hits, so each hit can be read as a
        // difference: 3, 2, 1 for the box in the row and 3, 2 for the one above.
        inRow.m_PropHP = 3;
        above.m_PropHP = 3;
        play.Tap(4, 3);
        // Two frames lie well inside the pulse, so only the hit given at the tap can have landed
        // yet.
        play.Fx.Host.RunFrames(2);
        Assert.Equal(2, inRow.m_PropHP);
        Assert.Equal(2, above.m_PropHP);

        Assert.True(play.Fx.Host.RunUntil(() => play.At(4, 3).IsDetonate, 600));
        // The box touches the rocket and is struck right after the launch; a few frames are enough
        // for the wave to reach it.
        play.Fx.Host.RunFrames(3);
        Assert.Equal(1, inRow.m_PropHP);
        Assert.Equal(2, above.m_PropHP);
    }

    /// <summary>
    /// The letter W does not go into the board text; the test turns a red cube into the windmill.
    /// The number is only compared with zero, which selects the case where the windmill's colour is
    /// missing.
    /// </summary>
    public static TheoryData<string, char, int> Pieces => new()
    {
        { "horizontal rocket", 'H', 0 },
        { "vertical rocket", 'V', 0 },
        { "bomb", 'M', 0 },
        { "windmill", 'W', 9 },
        { "windmill of a missing colour", 'W', 0 },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void ActivationEndsIntoTheRefill(string name, char piece, int windmillCubes)
    {
        _ = name;
        // Shortens the delay between the starts of the cubes' flights, so that the windmill cases
        // finish within the frame limit.
        AppConfigDate.Instance.m_windmillAttractSpeed = 0.04f;
        var board = piece == 'W' ? PlayFixture.With(PlayFixture.Stripes, (4, 4, 'r')) : PlayFixture.With(PlayFixture.Stripes, (4, 4, piece));
        play.Enter(board);
        var cell = play.At(4, 4);
        if (piece == 'W')
        {
            cell.m_content.ChangeProp(windmillCubes > 0 ? PropType.Windmill1 : PropType.Windmill6 + 0);
            if (windmillCubes == 0)
            {
                // No purple cube left anywhere.
                foreach (var p in play.Board.m_PositionItem.Where(p => p.m_content.m_type == ItemType.Normal && p.m_content.m_Colour == ColourType.Colour6))
                {
                    // Recolouring each cube of Colour6 leaves the windmill of that colour without
                    // a target; the activation has to end all the same.
                    p.m_content.ChangeColour(ColourType.Colour2);
                }
            }

            play.Board.ResetOnce();
        }

        play.Tap(4, 4);
        // Taps are locked and the move is counted in the tap itself, before any frame has run.
        Assert.False(play.Board.isClickable);
        Assert.Equal(1, play.Moves);
        Assert.True(play.Fx.Host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 1800), "no \"GameBeginMoveEnd\" after the activation");
        play.Settle(1f);

        Assert.True(play.Board.isClickable);
        // Checked after a further second, so a second hand-over for the same tap would be caught
        // too.
        Assert.Single(play.Events, e => e == GameBegin.MoveEnd);
        Assert.DoesNotContain('0', play.Fx.Text());
        Assert.NotEqual(ItemType.Prop, cell.m_content.m_type);
        Assert.All(play.Board.m_PositionItem, p => Assert.True(p.m_content.IsShown));
        // The detonation marks must be cleared by the end, because they decide whether a piece
        // counts as already fired.
        Assert.All(play.Board.m_PositionItem, p => Assert.False(p.IsDetonate));
    }

    [Fact]
    public void WindmillGathersEveryCubeOfItsColourAndOnlyThose()
    {
        AppConfigDate.Instance.m_windmillAttractSpeed = 0.04f;
        play.Enter(PlayFixture.With(PlayFixture.Stripes, (4, 4, 'r')));
        var windmill = play.At(4, 4);
        windmill.m_content.ChangeProp(PropType.Windmill1);
        play.Board.ResetOnce();
        // Copied with ToList because the board regroups during the activation, while the test
        // still needs the cubes as they were at the tap.
        var reds = play.Board.m_ColourSort[ColourType.Colour1].ToList();
        var goal = reds[0].m_content.GOALID;
        Assert.False(string.IsNullOrEmpty(goal));

        play.Tap(4, 4);
        Assert.Equal(OnClickType.Windmill, PositionItem.m_onClickType);
        var cfg = AppConfigDate.Instance;
        // Past the pulse, every flight's start and the flight itself, but before the clear at the end.
        play.Fx.Host.Advance(cfg.m_WindmillScaleDur + (cfg.m_windmillAttractSpeed * reds.Count) + 0.2);
        Assert.All(reds, c => Assert.False(c.m_content.IsShown));
        Assert.All(play.Board.m_PositionItem.Except(reds).Where(c => c != windmill), c => Assert.True(c.m_content.IsShown));
        Assert.False(windmill.m_content.IsShown);
        // Each gathered cube reports to the goal exactly once, and does so during the flights,
        // before the clear.
        Assert.Equal(reds.Count, play.Events.Count(e => e == goal));
        Assert.Contains("singleWindmill@01", BoardEffects.EffectNames());

        // After the flight time the screen shake has been sent but the move is not over yet: the
        // clear at the end comes before the hand-over.
        play.Fx.Host.Advance(cfg.m_windmillAttractDur + 0.1);
        Assert.Contains(GameBegin.VibrationScreenWindmillShop, play.Events);
        Assert.DoesNotContain(GameBegin.MoveEnd, play.Events);
        Assert.True(play.Fx.Host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 1200));
    }

    public static TheoryData<bool, int> Conversions => new()
    {
        { false, 45 },
        { true, 95 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void WindmillConversionTurnsItsColourIntoPiecesThatAllFire(bool isBomb, int scorePerCube)
    {
        // Few reds, far apart, so the waves of the converted pieces are easy to follow.
        play.Enter("""
            ypoypoypo
            oypoyroyp
            ypoypoypo
            oypoypoyp
            ypoyroypo
            oypoypoyp
            ypoypoypo
            oyroypoyp
            ypoypoypo
            """);
        var centre = play.At(4, 4);
        var board = play.Board;
        centre.m_content.ChangeProp(PropType.Windmill1);
        board.ResetOnce();
        var reds = board.m_ColourSort[ColourType.Colour1].ToList();
        // The text holds three reds, at (7, 5), (4, 4) and (1, 2). The middle one has become the
        // windmill, so two are left to convert.
        Assert.Equal(2, reds.Count);

        // What the combination does before handing over: clear set, pending hits, then the conversion flights.
        PositionItem.m_onClickType = OnClickType.Bomb;
        board.isClickable = false;
        board.m_normalColour.Clear();
        var change = new List<PositionItem>();
        var extra = 0;
        var kind = isBomb ? CombinePropType.WindmillBomb : CombinePropType.WindmillRocket;
        var sides = new List<PositionItem>();
        // Fills the clear set, the side cells, the extra score and the list of converted cells.
        // The cubes already change into pieces here, before any flight starts, which is why their
        // kinds can be checked just below.
        centre.CobmbineAddClear(kind, ColourType.Colour1, [centre], board.m_normalColour, [], [], sides, ref extra, change, [], []);
        board.m_normalColour.Remove(centre);
        board.m_extraEliminate.Clear();
        // Each side cell gets one pending hit; the centre is left out because it is the windmill
        // itself.
        foreach (var c in sides.Where(c => c != centre))
        {
            board.m_extraEliminate[c] = 1;
        }

        // The extra score grows per converted cube: 2 * 45 = 90 for rockets and 2 * 95 = 190 for
        // bombs.
        Assert.Equal(scorePerCube * reds.Count, extra);
        Assert.Equal(reds, change);
        // A converted rocket may point either way, so Rocket1 is folded into Rocket0 before
        // comparing.
        Assert.All(change, c => Assert.Equal(isBomb ? PropType.Bomb0 : PropType.Rocket0, c.m_content.m_Prop == PropType.Rocket1 ? PropType.Rocket0 : c.m_content.m_Prop));

        if (isBomb)
        {
            board.WindmillAttractBomb(centre, change, ColourType.Colour1);
        }
        else
        {
            board.WindmillAttractRocket(centre, change, ColourType.Colour1);
        }

        Assert.True(play.Fx.Host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 1800), "the conversion never handed over to the refill");
        Assert.Contains(GameBegin.VibrationScreenWindmillShop, play.Events);
        // Bombs request one effect each and rockets two, one per half, so the rocket count is
        // halved to give the number of pieces fired.
        var fired = isBomb
            ? BoardEffects.Requests.Count(r => r.Name == "singleBomb@01")
            : BoardEffects.Requests.Count(r => r.Name == "singleRocket@01") / 2;
        Assert.Equal(reds.Count, fired);
    }

    /// <summary>
    /// The list holds only the centre, so no cube flies and no converted piece fires. The end of
    /// the move must still be reached, or the board would stay locked.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConversionWithNothingToConvertStillEndsTheActivation(bool isBomb)
    {
        play.Enter(PlayFixture.Stripes);
        var centre = play.At(4, 4);
        var board = play.Board;
        board.isClickable = false;
        board.m_normalColour.Clear();
        board.m_extraEliminate.Clear();
        if (isBomb)
        {
            board.WindmillAttractBomb(centre, [centre], ColourType.Colour1);
        }
        else
        {
            board.WindmillAttractRocket(centre, [centre], ColourType.Colour1);
        }

        Assert.True(play.Fx.Host.RunUntil(() => play.Events.Contains(GameBegin.MoveEnd), 600));
        play.Settle(0.5f);
        Assert.True(board.isClickable);
    }

    /// <summary>
    /// Counts rocket halves launched from one cell, so a rocket that fired once gives 2.
    /// </summary>
    private int Rockets(PositionItem cell) => BoardEffects.Requests.Count(r => r.Name == "singleRocket@01" && r.At == cell);

    // The board text with some cells replaced; rows counted from the bottom.
}
