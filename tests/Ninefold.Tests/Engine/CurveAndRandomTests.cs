/*
 * Pins the numeric behaviour of Curve and SeededRandom. The tests share no state, and the seeds
 * are constants, so even the distribution check gives the same outcome on each run.
 */
using Ninefold.Engine.Assets;
using Ninefold.Engine.Randomness;

namespace Ninefold.Tests.Engine;

public class CurveAndRandomTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void LinearCurveClampsOutsideItsKeys(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear().Evaluate(t), 4);

    [Fact]
    public void HermiteCurvesPassThroughKeysAndHonourTangents()
    {
        var bounce = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(0.7f, 1.1f, 0, 0), new Keyframe(1, 1, 0, 0));
        Assert.Equal(1.1f, bounce.Evaluate(0.7f), 4);
        Assert.Equal(1f, bounce.Evaluate(1f), 4);
        // With flat tangents the point halfway between 1.1 and 1 is 1.05, so the curve must still
        // be above its end value here.
        Assert.True(bounce.Evaluate(0.85f) > 1f);

        var easeIn = Curve.EaseIn();
        var easeOut = Curve.EaseOut();
        Assert.True(easeIn.Evaluate(0.25f) < 0.25f);
        Assert.True(easeOut.Evaluate(0.25f) > 0.25f);
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
    }

    [Fact]
    public void CurvesRoundTripThroughJson()
    {
        // The tangents are not zero, so losing one in the JSON would show.
        var curve = new Curve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0.5f, 0));
        var json = System.Text.Json.JsonSerializer.Serialize(curve);
        var back = System.Text.Json.JsonSerializer.Deserialize<Curve>(json)!;
        Assert.Equal(curve.Keys, back.Keys);
        Assert.Equal(curve.Evaluate(0.3f), back.Evaluate(0.3f));
    }

    [Fact]
    public void SeededRandomIsReproducibleAndStaysInRange()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var c = new SeededRandom(43);
        // ToArray fixes the numbers; a lazy query would draw new ones from the generator at each
        // of the two comparisons below.
        var seqA = Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 100).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(seqA, Enumerable.Range(0, 100).Select(_ => c.Range(0, 1000)));

        var r = new SeededRandom(7);
        var counts = new int[6];
        for (var i = 0; i < 60_000; i++)
        {
            var f = r.Range(2f, 5f);
            Assert.InRange(f, 2f, 5f);
            // The upper bound is exclusive for integers: a 6 would fall outside the array and
            // throw.
            counts[r.Range(0, 6)]++;
        }

        // 60,000 draws over six slots average 10,000, with a tenth allowed either way.
        Assert.All(counts, n => Assert.InRange(n, 9_000, 11_000));
        Assert.Equal(3, r.Range(3, 3));
    }
}
