/*
 * Drives goal widgets and their flying icons on a booted board. A level is entered, then units are
 * collected by a tap, a box hit or a directly dispatched goal event. The tests mostly compare two
 * counters: i_count_Quick falls when an icon launches, while i_count and the shown text fall when
 * it lands. The collect list, the icon pool and the event table are static, so every test works on
 * its own fixture. The heading and flight tests leave the goals aside and call LookAtMoveSystem
 * directly.
 */
using System.Numerics;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Screens;

namespace Ninefold.Tests.Game.Screens;

/// <summary>Goal widgets, the flying icons and their homing flight, on a real board with the shipped templates.</summary>
public sealed class GoalCollectionTests : IDisposable
{
    /// <summary>
    /// Cells are numbered nine to a row from the bottom, so the first cell of the top row is 8 × 9
    /// + 0 = 72.
    /// </summary>
    private const int Corner = 72;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this initializer boots a
    /// new board each time and Dispose tears it down afterwards.
    /// </summary>
    private readonly FlowFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void TheLastUnitStopsTheBoardAtLaunchButTheCounterReachesZeroOnlyWhenItsIconLands()
    {
        // A goal is written as id, x, count. Here three units of id 2 are wanted, which the three
        // reds supply in one tap.
        fx.Enter(FlowFixture.ThreeReds, "2x3");
        var goal = Assert.Single(fx.Goals);
        fx.Tap(Corner);

        // All three launched in the tap itself: the board stops at once; the count waits for the icons.
        Assert.True(fx.Board.isGameStop);
        // The list holds the goals that still have units to launch, so it is empty already while
        // three icons are in the air.
        Assert.Empty(GOALItem.m_CollectList);
        Assert.Equal(0, goal.i_count_Quick);
        Assert.Equal(3, goal.i_count);
        Assert.Equal("3", goal.m_count!.Content);
        Assert.Equal(3, fx.IconsInFlight);

        // Every frame the shown count equals the icons still in the air.
        var seen = new List<string> { goal.m_count.Content };
        Assert.True(fx.Host.RunUntil(
            () =>
            {
                Assert.Equal(fx.IconsInFlight, goal.i_count);
                // The number is hidden when the tick appears, so the text is read only while
                // visible. That is why the recorded sequence ends at 1 and not 0.
                if (goal.m_count.SceneObject.ActiveSelf && goal.m_count.Content != seen[^1])
                {
                    seen.Add(goal.m_count.Content);
                }

                return goal.i_count == 0;
            },
            600), "the icons never landed");
        Assert.Equal(["3", "2", "1"], seen.Take(seen.Count).Distinct());
        Assert.True(goal.m_tick!.ActiveSelf);
        Assert.False(goal.m_count.SceneObject.ActiveSelf);

        // The landed icons wait in the pool and the next flight reuses one of them.
        Assert.Equal(3, CollectMoveContorl.m_pool.Count);
        var reused = CollectMoveContorl.GetItem();
        Assert.Contains(reused, CollectMoveContorl.m_HashCodeToPool.Values);
    }

    [Fact]
    public void ABoxGoalHitForTwoLaunchesTwoIconsAndCountsDownAsEachLands()
    {
        // Only the top row matches the replaced text. Its fifth character becomes the box, which
        // is cell 72 + 4 = 76.
        fx.Enter(FlowFixture.YellowPair.Replace("yybgbgbgb", "yybgXgbgb", StringComparison.Ordinal), "400x3");
        var goal = Assert.Single(fx.Goals);
        var box = fx.Fx[76];
        Assert.Equal(ItemType.Box, box.m_content.m_type);
        // Three hit points against a hit for two: two units launch, the quick count goes from 3 to
        // 1, and the goal stays in the collect list.
        box.m_PropHP = 3;

        box.EliminateBox(2);
        Assert.Equal(2, fx.IconsInFlight);
        Assert.Equal(1, goal.i_count_Quick);
        Assert.Equal([goal], GOALItem.m_CollectList);
        var shown = new List<string> { goal.m_count!.Content };
        Assert.True(fx.Host.RunUntil(
            () =>
            {
                if (goal.m_count.Content != shown[^1])
                {
                    shown.Add(goal.m_count.Content);
                }

                // The wait ends on empty air, not on a zero count, because this goal stops at 1
                // and its number stays visible throughout.
                return fx.IconsInFlight == 0;
            },
            600));
        Assert.Equal(["3", "2", "1"], shown);
        Assert.False(goal.m_tick!.ActiveSelf);
        Assert.False(fx.Board.isGameStop);
    }

    [Fact]
    public void WithTwoGoalsTheFirstMetNeitherStopsTheBoardNorEndsTheLevel()
    {
        // The tap can finish the first goal only; the second wants 40 units and stays open.
        fx.Enter(FlowFixture.ThreeReds, "2x3,0x40");
        fx.Tap(Corner);
        Assert.False(fx.Board.isGameStop);
        // Both conditions are needed: the settled move is when a win would be decided, and the
        // tick appears only after the last icon has landed.
        Assert.True(fx.Host.RunUntil(() => fx.MoveEnds.Count > 0 && fx.IconsInFlight == 0, 600));
        var goals = fx.Goals;
        Assert.Equal(2, goals.Count);
        Assert.True(goals[0].m_tick!.ActiveSelf);
        Assert.Equal([goals[1]], GOALItem.m_CollectList);
        // A won level shows its screen about 3.5 seconds after the move end, so five seconds would
        // reveal a wrongly started win.
        fx.Seconds(5);
        Assert.Empty(fx.Screens("WinPlane"));
        Assert.False(fx.Board.isGameStop);
    }

    [Fact]
    public void TwoAnnouncementsInOneFrameStartOnePulseAndAFlightOriginIsUsedOnce()
    {
        // This board has no reds, and no frame is run below, so the count changes only through the
        // events dispatched by hand.
        fx.Enter(FlowFixture.YellowPair, "2x5");
        var goal = Assert.Single(fx.Goals);
        var cell = fx.Fx[40];
        var other = fx.Fx[41];
        var origin = fx.Fx[0].SceneObject;
        // The launch starts the icon here instead of at the cell, then clears the property, so a
        // later launch from the same cell cannot inherit it.
        cell.CollectOrigin = origin;

        DispathMethod.dispathEvent("GOALItem2", cell);
        var first = CollectMoveContorl.m_HashCodeToPool.Values.Single(i => i.SceneObject.ActiveSelf);
        Assert.Equal(origin.WorldPosition, first.SceneObject.WorldPosition);
        Assert.Null(cell.CollectOrigin);
        DispathMethod.dispathEvent("GOALItem2", other);
        // Only the first cell is recorded for the pulse, yet both announcements count as launches:
        // 5 − 2 = 3.
        Assert.Equal([cell], goal.m_moveing);
        Assert.True(goal.m_curveScale!.IsPlaying);
        Assert.Equal(3, goal.i_count_Quick);

        // The same cell again starts at the cell itself.
        DispathMethod.dispathEvent("GOALItem2", cell);
        // Three icons are now in flight, so Single would throw. Taking the last value relies on
        // the dictionary listing the newest icon last.
        var third = CollectMoveContorl.m_HashCodeToPool.Values.Last();
        Assert.Equal(cell.SceneObject.WorldPosition, third.SceneObject.WorldPosition);
    }

    [Fact]
    public void ANewLevelHidesSurplusWidgetsAndReusesTheOthers()
    {
        fx.Enter(FlowFixture.ThreeReds, "2x3,0x4,1x5");
        var three = fx.Goals;
        // Two goals now meet three existing widgets. The first two are the same objects under new
        // event names, and the third is switched off.
        fx.Enter(FlowFixture.ThreeReds, "3x7,201x2");
        var two = fx.Goals;
        Assert.Equal(three.Take(2), two);
        Assert.False(three[2].SceneObject.ActiveSelf);
        Assert.Equal(["GOALItem3", "GOALItem201"], two.Select(g => g.EventID));
        Assert.Equal(["7", "2"], two.Select(g => g.m_count!.Content));
        // Id 1 belonged to the hidden widget. A listener left behind would let it go on counting
        // units of a level that is over.
        Assert.Equal(0, DispathMethod.ListenerCount("GOALItem1"));
    }

    [Theory]
    [InlineData(416, true, false)]
    [InlineData(410, false, true)]
    [InlineData(2, false, false)]
    public void CollectableGoalsKeepTheSupplyOnUntilTheirLastUnitIsLaunched(int id, bool collect1, bool collect2)
    {
        fx.Enter(FlowFixture.YellowPair, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x1");
        Assert.Equal(collect1, GOALView.m_isCollect1);
        Assert.Equal(collect2, GOALView.m_isCollect2);
        // This launches the single unit wanted. The flags are checked without running a frame, so
        // they must drop at launch and not at landing.
        DispathMethod.dispathEvent("GOALItem" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), fx.Fx[40]);
        Assert.False(GOALView.m_isCollect1);
        Assert.False(GOALView.m_isCollect2);
        Assert.False(GOALView.IsCollect(PropType.Collect1) || GOALView.IsCollect(PropType.Collect2));
    }

    /// <summary>
    /// Expected headings run from −360 to below 0, so a target straight up gives −360 and not 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, -360f)] // target straight up
    [InlineData(100f, 0f, -90f)] // to the right: a quarter turn clockwise
    [InlineData(0f, -100f, -180f)]
    [InlineData(-100f, 0f, -270f)]
    public void TheHeadingPointsTheUpAxisAtTheTarget(float x, float y, float expected)
    {
        Assert.Equal(expected, LookAtMoveSystem.Heading(Vector3.Zero, new Vector3(x, y, 0)), 3);
        var up = expected * (MathF.PI / 180f);
        // Rotating the up axis (0, 1) by an angle a gives (−sin a, cos a). For −90 degrees that is
        // (1, 0), which points right, as the second case asks.
        var axis = new Vector2(-MathF.Sin(up), MathF.Cos(up));
        Assert.Equal(Vector2.Normalize(new Vector2(x, y)).X, axis.X, 3);
        Assert.Equal(Vector2.Normalize(new Vector2(x, y)).Y, axis.Y, 3);
    }

    [Fact]
    public void AnIconWithinOneFramesTravelLandsExactlyOnTheTargetAndCallsBackOnce()
    {
        var target = fx.Host.CreateObject("Target");
        target.LocalPosition = new Vector3(200, 300, 0);
        var icon = fx.Host.CreateObject("Icon").AddComponent<LookAtMoveSystem>();
        // Five units left of the target, less than the icon covers in one step, so the first step
        // has to land it and not overshoot.
        icon.SceneObject.LocalPosition = new Vector3(195, 300, 0);
        var calls = new List<object?>();
        icon.finish = "cell";
        icon.m_funtionFinish = calls.Add;
        icon.OnPlay(0f, target, 750f, 1000f, 0f);

        icon.Step(1 / 60f);
        Assert.Equal(target.WorldPosition, icon.SceneObject.WorldPosition);
        Assert.Null(icon.m_gravityPoint);
        Assert.False(icon.SceneObject.ActiveSelf);
        // The target reference was cleared on landing, so another step must not invoke the
        // callback again. The value in finish is what the callback receives.
        icon.Step(1 / 60f);
        Assert.Equal(["cell"], calls);
    }

    [Fact]
    public void AFarIconTurnsOneWayAndSnapsOntoTheTargetAfter210Degrees()
    {
        var target = fx.Host.CreateObject("Target");
        target.LocalPosition = new Vector3(0, -1000, 0);
        var icon = fx.Host.CreateObject("Icon").AddComponent<LookAtMoveSystem>();
        icon.OnPlay(0f, target, 750f, 10f, 0f);
        // Set after OnPlay, so the expected rising angles do not depend on the direction OnPlay
        // leaves behind.
        icon.IsClockwise = true;
        var angles = new List<float>();
        // The cap of 30 steps, half a second, ends the loop even if the icon never turns far
        // enough; the assertion on TotalRotate then fails.
        for (var i = 0; i < 30 && icon.TotalRotate <= LookAtMoveSystem.MaxTurn; i++)
        {
            icon.Step(1 / 60f);
            angles.Add(icon.SceneObject.LocalRotationZ);
        }

        // Turning the positive way from 0 towards a heading of about −180 (= 180; it drifts a little as the
        // icon moves on): it never turns back, and once past 210 degrees it points at the target.
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second >= p.First), string.Join(", ", angles));
        Assert.True(icon.TotalRotate > LookAtMoveSystem.MaxTurn);
        // The absolute value lets −180 and 180 pass alike, since they are the same direction.
        Assert.InRange(MathF.Abs(angles[^1]), 178f, 182f);
    }
}
