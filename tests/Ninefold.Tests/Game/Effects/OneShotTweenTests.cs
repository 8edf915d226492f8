using System.Numerics;
using Ninefold.Engine.Hosting;
using Ninefold.Game.Board;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Tests.Game.Board;

namespace Ninefold.Tests.Game.Effects;

/// <summary>One-shot tweens: exact totals whatever the frame rate, direction flips, self-removal.</summary>
public sealed class OneShotTweenTests : IDisposable
{
    private readonly BoardFixture fx = new(withController: false);

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(0.07f)]
    [InlineData(0.3f)]
    public void AddMoveByTimeCoversExactlyTheDistanceHoweverTheFramesFall(float frameTime)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        var obj = host.CreateObject("Panel");
        obj.LocalPosition = new Vector3(3, 40, 0);
        var move = obj.AddComponent<AddMove>();
        move.OnPlayByTime(WardType.Right, 230f, 0.25f);
        host.Advance(0.2);
        Assert.InRange(obj.LocalPosition.X, 3f + 183.9f, 3f + 184.1f);
        host.Advance(0.5);
        Assert.Equal(233f, obj.LocalPosition.X, 3);
        Assert.Equal(40f, obj.LocalPosition.Y);
        Assert.True(move.IsDestroyed);
    }

    [Theory]
    [InlineData(WardType.Down, -230f, 0f, 230f)]
    [InlineData(WardType.Up, -50f, 0f, -50f)]
    [InlineData(WardType.Left, 80f, -80f, 0f)]
    [InlineData(WardType.Right, -80f, -80f, 0f)]
    public void AddMoveFlipsTheDirectionForANegativeDistance(WardType ward, float distance, float x, float y)
    {
        var obj = fx.Host.CreateObject("Panel");
        var move = obj.AddComponent<AddMove>();
        move.OnPlay(ward, distance, 1000f);
        fx.Host.Advance(0.5);
        Assert.Equal(x, obj.LocalPosition.X, 3);
        Assert.Equal(y, obj.LocalPosition.Y, 3);
    }

    [Fact]
    public void AddMoveKeepsOtherMotionAndRemovesItselfTheFrameAfterArriving()
    {
        var obj = fx.Host.CreateObject("Panel");
        var move = obj.AddComponent<AddMove>();
        move.OnPlay(WardType.Up, 10f, 60f);

        // 60 units per second at 60 frames per second: one unit a frame, ten frames.
        fx.Host.RunFrames(5);
        obj.LocalPosition += new Vector3(0, 1000, 0);
        fx.Host.RunFrames(5);
        Assert.Equal(1010f, obj.LocalPosition.Y, 3);
        Assert.False(move.isRun);
        Assert.False(move.IsDestroyed);
        fx.Host.RunFrames(1);
        Assert.True(move.IsDestroyed);
    }
}
