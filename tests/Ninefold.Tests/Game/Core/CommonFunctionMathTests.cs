/*
 * Pins down the numeric helpers of CommonFunction: positions along a path, weighted picks, step
 * lists, progress and curve values, and angles and positions of scene objects. Most cases are
 * tables of inputs with results worked out by hand. Scene objects come from the fixture's Host,
 * and random draws come either from FixedDraw, which makes a pick exact, or from the host once the
 * scheduler has been started. Angles and positions that pass through trigonometry are compared to
 * a few decimals.
 */
using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Randomness;
using Ninefold.Game.Core;

namespace Ninefold.Tests.Game.Core;

public class CommonFunctionMathTests : CoreFixture
{
    /// <summary>
    /// Two legs of length 3 and 1, 4 in all, so the corner lies at fraction 0.75.
    /// </summary>
    private static readonly List<Vector3> LPath = [new(0, 0, 0), new(3, 0, 0), new(3, 1, 0)];

    /// <summary>A random source that gives the draws it is told to.</summary>
    private sealed class FixedDraw(float value) : IRandomSource
    {
        /// <summary>
        /// Ignores its bounds, so a test can hand over a draw that sits exactly on a limit, such as
        /// the total itself.
        /// </summary>
        public float Range(float minInclusive, float maxInclusive) => value;

        public int Range(int minInclusive, int maxExclusive) => minInclusive;

        public double NextDouble() => 0;
    }

    /// <summary>
    /// The fraction is turned into a length: 0.375 × 4 = 1.5 along the first leg, and 0.875 × 4 =
    /// 3.5 is the whole first leg plus 0.5 up the second. Past 1 the result is the zero vector, not
    /// the end point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.375f, 1.5f, 0f)]
    [InlineData(0.75f, 3f, 0f)]
    [InlineData(0.875f, 3f, 0.5f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(1.01f, 0f, 0f)]
    public void GetVector3ByPercentFollowsThePathByLength(float percent, float x, float y)
    {
        var p = CommonFunction.GetVector3ByPercent(LPath, percent);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
    }

    [Fact]
    public void PathLengthsAndFractions()
    {
        Assert.Equal(4f, CommonFunction.NavDistance(LPath));
        Assert.Equal([0f, 0.75f, 1f], CommonFunction.GetPointPercent(LPath));
        Assert.Equal(0f, CommonFunction.NavDistance([new Vector3(5, 5, 0)]));
        // A single point has no leg to walk, so the result is zero and not the point (5, 5, 0).
        Assert.Equal(Vector3.Zero, CommonFunction.GetVector3ByPercent([new Vector3(5, 5, 0)], 0f));
        // Both points coincide, so the total length is 0 and the fractions after the first become
        // 0 / 0, which is NaN.
        Assert.All(CommonFunction.GetPointPercent([Vector3.One, Vector3.One]).Skip(1), f => Assert.True(float.IsNaN(f)));
    }

    /// <summary>
    /// The numbers act as running upper limits, not separate weights: [2, 2, 5] gives index 0 the
    /// draws below 2, index 1 an empty span, and index 2 those from 2 up to 5. A draw equal to the
    /// last limit matches no span and falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.99f, 0)]
    [InlineData(2f, 2)]
    [InlineData(4.99f, 2)]
    [InlineData(5f, 0)]
    public void RandomIndexByWeightSkipsZeroWeights(float draw, int expected)
    {
        Assert.Equal(expected, CommonFunction.RandomIndexByWeight([2, 2, 5], new FixedDraw(draw)));
    }

    [Fact]
    public void RandomIndexByWeightDrawsFromTheHostsSource()
    {
        // Starting the scheduler is what makes the host's random source available; without it the
        // overload that takes no source throws.
        StartScheduler();
        var counts = new int[3];
        for (var i = 0; i < 3000; i++)
        {
            counts[CommonFunction.RandomIndexByWeight([2, 2, 5])]++;
        }

        Assert.Equal(0, counts[1]);
        // Index 0 owns 2 of 5, so about 1200 of 3000 draws are expected, and index 2 about 1800;
        // the ranges leave 200 either way.
        Assert.InRange(counts[0], 1000, 1400);
        Assert.InRange(counts[2], 1600, 2000);
    }

    [Fact]
    public void RandomIndexByWeightWithoutASourceSaysSo()
    {
        Assert.Throws<InvalidOperationException>(() => CommonFunction.RandomIndexByWeight([1, 2]));
        CommonFunction.RandomSource = new FixedDraw(1.5f);
        Assert.Equal(1, CommonFunction.RandomIndexByWeight([1, 2]));
    }

    /// <summary>
    /// Each item is key minus value in insertion order: 9 − 6 = 3, then 7 − 5 = 2, which is
    /// repeated up to the length. A length below the number of entries does not cut the list, so
    /// length 1 still gives two items.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 3, 2, 2, 2 })]
    [InlineData(1, new[] { 3, 2 })]
    public void ChangeList2PadsWithTheLastStep(int length, int[] expected)
    {
        var dic = new OrderedDictionary<int, int> { [9] = 6, [7] = 5 };
        Assert.Equal(expected, CommonFunction.ChangeList2(dic, length));
    }

    [Fact]
    public void ChangeList2OfAnEmptyMapPadsWithZero() =>
        Assert.Equal([0, 0, 0], CommonFunction.ChangeList2(new Dictionary<int, int>(), 3));

    [Fact]
    public void ChangeList3AddsAcrossStepsButPadsWithThePlainStep()
    {
        var dic = new OrderedDictionary<int, int> { [5] = 2, [8] = 7 };
        var across = new Dictionary<int, int> { [3] = 1, [5] = 2, [8] = 4 };

        // 5 − 2 + (3 → 1, 5 → 2) = 6; 8 − 7 + (8 → 4) = 5; padding with 8 − 7 = 1.
        Assert.Equal([6, 5, 1, 1], CommonFunction.ChangeList3(dic, across, 4));
    }

    /// <summary>
    /// The start key is left out and the end key counts: from 2 to 5 adds 1 + 2, from 3 to 5 just
    /// the 2. A start at or past the end gives 0.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 3)]
    [InlineData(3, 5, 2)]
    [InlineData(5, 5, 0)]
    [InlineData(6, 2, 0)]
    public void AcrossStepSumsTheKeysAfterStartUpToEnd(int start, int end, int expected)
    {
        Assert.Equal(expected, CommonFunction.AcrossStep(start, end, new Dictionary<int, int> { [3] = 1, [5] = 2 }));
    }

    /// <summary>
    /// The shown count is the share rounded down: 0.49 × 4 = 1.96 shows one object. Shares outside
    /// 0 to 1 behave like the nearer limit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { true, true, false, false })]
    [InlineData(0.49f, new[] { true, false, false, false })]
    [InlineData(1f, new[] { true, true, true, true })]
    [InlineData(-3f, new[] { false, false, false, false })]
    [InlineData(7f, new[] { true, true, true, true })]
    public void SetObjcetProgressShowsTheFilledShare(float progress, bool[] shown)
    {
        var objects = Enumerable.Range(0, 4).Select(i => Host.CreateObject($"star{i}")).ToList();
        CommonFunction.SetObjcetProgress(objects, progress);
        Assert.Equal(shown, objects.Select(o => o.ActiveSelf));
    }

    /// <summary>
    /// The speed is 1 / duration, so 0.5 gives 2 and zero gives infinity without throwing; the
    /// negative duration yields normal speed 1, not −1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void DurationToSpeed(float duration, float speed) => Assert.Equal(speed, CommonFunction.DurationToSpeed(duration));

    /// <summary>
    /// A linear curve returns its input, so one expected value serves both the call without a curve
    /// and the call with one.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void CurveValueClampsAndFallsBackToTheValue(float value, float expected)
    {
        Assert.Equal(expected, CommonFunction.CurveValue(null, value));
        Assert.Equal(expected, CommonFunction.CurveValue(Curve.Linear(), value), 4);
    }

    [Fact]
    public void LerpDoesNotClamp() =>
        Assert.Equal(new Vector3(3, -2, 0), CommonFunction.Vector3Lerp(1, 0, 0, 2, -1, 0, 2f));

    /// <summary>
    /// The angle runs clockwise from up, so x follows the sine and y the cosine: 90° with force 2
    /// gives (2, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f)]
    [InlineData(90f, 2f, 0f)]
    [InlineData(180f, 0f, -2f)]
    public void AngleForceToXYMeasuresFromUp(float angle, float x, float y)
    {
        var v = CommonFunction.AngleForceToXY(angle, 2f);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
    }

    /// <summary>
    /// A second object straight below gives 360 and not 0; one to the left gives 90, above 180 and
    /// to the right 270.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f, 360f)]
    [InlineData(-10f, 0f, 90f)]
    [InlineData(10f, 0f, 270f)]
    [InlineData(0f, 10f, 180f)]
    public void PostionToAngle2IsInZeroTo360(float dx, float dy, float expected)
    {
        var t1 = Host.CreateObject("t1");
        var t2 = Host.CreateObject("t2");
        t2.LocalPosition = new Vector3(dx, dy, 0);
        Assert.Equal(expected, CommonFunction.PostionToAngle2(t1, t2), 3);
    }

    [Fact]
    public void UILookAtTargetPointsUpAtTheTarget()
    {
        var parent = Host.CreateObject("parent");
        // The parent is turned so that the world-rotation check fails if the helper sets a local
        // angle without allowing for the parent.
        parent.LocalRotationZ = 30f;
        var item = parent.CreateChild("arrow");
        var target = Host.CreateObject("target");
        target.LocalPosition = new Vector3(-5, 0, 0);

        CommonFunction.UILookAtTarget(item, target);
        CommonFunction.UILookAtTarget(null, target);

        // atan2(0, −5) = 180°, + 270 = 450°: the arrow's up side faces left.
        Assert.Equal(450f, item.WorldRotationZ, 3);
    }

    [Fact]
    public void InverseTransformPointAndScreenPosition()
    {
        var parent = Host.CreateObject("parent");
        parent.LocalPosition = new Vector3(100, 50, 0);
        var item = Host.CreateObject("item");
        item.LocalPosition = new Vector3(110, 40, 0);
        Assert.Equal(new Vector3(10, -10, 0), CommonFunction.InverseTransformPoint(parent, item));

        // The reference canvas in a 720 × 1280 window: canvas centre is the screen centre.
        Host.SetWindowSize(720, 1280);
        item.LocalPosition = Vector3.Zero;
        Assert.Equal(new Vector3(360, 640, 0), CommonFunction.Pos3DToScreenPosition(item));
        // Half the window to the left and down from the centre is the screen origin. A missing
        // object also gives zero, so callers cannot tell the two apart by the result.
        item.LocalPosition = new Vector3(-360, -640, 0);
        Assert.Equal(Vector3.Zero, CommonFunction.Pos3DToScreenPosition(item));
        Assert.Equal(Vector3.Zero, CommonFunction.Pos3DToScreenPosition(null));
    }
}
