/*
 * Puts the continuous motion components and the countdown ring on objects of a headless host, lets
 * simulated time pass, and checks the transforms, fill amounts and active flags they leave behind.
 * The tests share a shape: create objects, add the component, set its public fields or call its
 * start method, then step with Advance (seconds) or RunFrames (frames) before asserting. The test
 * framework builds a new class instance for each test, so the fixture field is never shared
 * between tests and Dispose tears it down after each one.
 */
using System.Numerics;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Effects;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Tests.Game.Board;

namespace Ninefold.Tests.Game.Effects;

/// <summary>Continuous motion behaviours and the countdown ring.</summary>
public sealed class MotionBehaviourTests : IDisposable
{
    private readonly BoardFixture fx = new(withController: false);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void MoveLoopAtDefaultsIsBackAtItsBaseEveryFiveSecondsAndNeverDriftsPastTheLoop()
    {
        var strip = fx.Host.CreateObject("Strip");
        strip.LocalPosition = new Vector3(40, 12, 0);
        strip.AddComponent<MoveLoop>();
        for (var lap = 0; lap < 3; lap++)
        {
            fx.Host.Advance(2.5);
            // Halfway through the loop the strip has gone 50 units left of its base of 40, to
            // about -10, which is 20 units a second. The half unit of slack is a little more than
            // one frame's travel, 20 / 60 = 0.33.
            Assert.InRange(strip.LocalPosition.X, 40f - 50.5f, 40f - 49.5f);
            fx.Host.Advance(2.5);
            var x = strip.LocalPosition.X;
            // At five seconds the last frame may fall on either side of the wrap: x is then back
            // near 40 or still near 40 - 100 = -60. Both are accepted in each lap, while drift
            // building up over the laps would leave both windows.
            Assert.True(Math.Abs(x - 40f) < 0.5f || Math.Abs(x - (40f - 100f)) < 0.5f, $"lap {lap}: x = {x}");
            Assert.Equal(12f, strip.LocalPosition.Y);
        }
    }

    [Fact]
    public void MoveWardCoversItsDistanceStaysAndGoesAgainOnReSet()
    {
        var obj = fx.Host.CreateObject("Label");
        var ward = obj.AddComponent<MoveWard>();
        ward.m_ward = WardType.Left;
        ward.m_distance = 70f;
        ward.m_speed = 45f;
        fx.Host.Advance(2);
        // 70 units at 45 a second take about 1.56 s. Two seconds would carry an unchecked move to
        // -90, so this shows that the last step is cut to the distance.
        Assert.Equal(-70f, obj.LocalPosition.X, 3);
        Assert.False(ward.isRun);
        // The second run starts from where the label stands, so the distances add up: -70 - 70 =
        // -140. The component has to survive its first run for this to work.
        ward.ReSet();
        fx.Host.Advance(2);
        Assert.Equal(-140f, obj.LocalPosition.X, 3);
        Assert.False(ward.IsDestroyed);
    }

    [Fact]
    public void FollowersTrackTheirTargets()
    {
        var wheel = fx.Host.CreateObject("Wheel");
        var seat = wheel.CreateChild("Seat");
        seat.AddComponent<InverseRotate>().m_target = wheel;
        var level = fx.Host.CreateObject("Level");
        level.LocalPosition = new Vector3(5, 0, 0);
        level.AddComponent<LockPosition>().m_target = seat;
        seat.LocalPosition = new Vector3(30, 80, 0);
        var chaser = fx.Host.CreateObject("Chaser");
        chaser.AddComponent<MoveTarget>().OnPlay(seat);

        wheel.LocalRotationZ = 60f;
        fx.Host.Advance(3);
        Assert.Equal(-60f, seat.LocalRotationZ);
        Assert.Equal(0f, seat.WorldRotationZ, 4);
        // The seat's local y of 80 is what arrives here. With the wheel turned by 60 degrees the
        // seat's world y would be about 30 · 0.87 + 80 · 0.5 = 66, so the values tell the two
        // spaces apart. The level's own x of 5 is kept.
        Assert.Equal(new Vector3(5, 80, 0), level.LocalPosition);
        Assert.True(Vector3.Distance(chaser.WorldPosition, seat.WorldPosition + MoveTarget.Lift) < 0.1f, chaser.WorldPosition.ToString());
    }

    [Fact]
    public void TheCountdownFillsOnceAndStopEmptiesItWithoutFinishing()
    {
        var obj = fx.Host.CreateObject("Ring");
        var image = obj.AddComponent<Image>();
        var ring = obj.AddComponent<ImageDaojishi>();
        ring.m_image = image;
        var finished = 0;
        ring.Play(1f, () => finished++);
        fx.Host.Advance(0.5);
        Assert.InRange(image.FillAmount, 0.45f, 0.55f);
        fx.Host.Advance(1);
        // By now 1.5 s have passed on a ring of one second, so the fill has to stop at 1 and the
        // callback must not repeat in the frames after the end.
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(1, finished);
        Assert.Equal(ImageDaojishi.State.Idle, ring.m_state);

        ring.Play(1f, () => finished++);
        fx.Host.Advance(0.5);
        ring.Stop();
        fx.Host.Advance(1);
        // The count is still the 1 from the first round, although more time has passed than the
        // second round needed. Stopping therefore drops the callback as well as the fill.
        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void DropAnimationClosesAFifthOfTheGapToTheOriginEveryFrame()
    {
        var parent = fx.Host.CreateObject("Cell");
        parent.LocalPosition = new Vector3(300, 300, 0);
        var piece = parent.CreateChild("Piece");
        piece.LocalPosition = new Vector3(0, 100, 0);
        piece.AddComponent<DropAnimation>();
        fx.Host.RunFrames(1);
        // Each frame leaves four fifths of the gap: 100, 80, 64. Forty more frames leave 64 ·
        // 0.8^40, about 0.01. The parent stands at (300, 300), so the piece is heading for its
        // local origin and not for the world's.
        Assert.Equal(80f, piece.LocalPosition.Y, 4);
        fx.Host.RunFrames(1);
        Assert.Equal(64f, piece.LocalPosition.Y, 4);
        fx.Host.RunFrames(40);
        Assert.InRange(piece.LocalPosition.Y, 0f, 0.05f);
        Assert.Equal(0f, piece.LocalPosition.X);
    }

    [Fact]
    public void Follow3DTargetKeepsItsMarkerOnTheTargetPointsAtItAndFillsItsPipsOnTheButton()
    {
        var target = fx.Host.CreateObject("Target");
        target.LocalPosition = new Vector3(200, 100, 0);
        var hud = fx.Host.CreateObject("Hud");
        hud.LocalPosition = new Vector3(-50, 0, 0);
        var follow = hud.AddComponent<Follow3DTarget>();
        follow.m_target = target;
        follow.m_imageTarget = hud.CreateChild("Marker");
        follow.m_image = hud.CreateChild("Pointer");
        follow.m_objectLists = [.. Enumerable.Range(0, 4).Select(i => (Ninefold.Engine.Scene.SceneObject?)hud.CreateChild("Pip" + i))];
        // A first frame with the target at its old place means that the next assertions need the
        // marker and pointer to be updated again, not merely placed once.
        fx.Host.RunFrames(1);
        target.LocalPosition = new Vector3(0, 300, 0);
        fx.Host.RunFrames(1);
        Assert.Equal(new Vector3(0, 300, 0), follow.m_imageTarget.WorldPosition);
        // The pointer at the hud's origin (-50, 0) looks up and to the right: its +y axis towards the marker.
        var toMarker = Vector3.Normalize(new Vector3(50, 300, 0));
        // TransformNormal leaves out the translation, so this is the direction of the pointer's y
        // axis in the world. A dot product above 0.999 allows an error of about 2.5 degrees.
        var up = Vector3.TransformNormal(Vector3.UnitY, follow.m_image.WorldMatrix);
        Assert.True(Vector3.Dot(Vector3.Normalize(up), toMarker) > 0.999f, up.ToString());

        follow.OnButton();
        // The times run slightly past one and two seconds, so rounding of the last frame does not
        // decide how many pips are on.
        fx.Host.Advance(1.05);
        Assert.Equal([true, true, false, false], follow.m_objectLists.Select(p => p!.ActiveSelf));
        fx.Host.Advance(1.1);
        Assert.All(follow.m_objectLists, p => Assert.True(p!.ActiveSelf));
    }
}
