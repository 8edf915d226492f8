/*
 * Checks the curve-driven tweens and the landing bounce on a plain fixture, then the board cells'
 * animations on a fixture that has been booted and given a level. The tweens are started with a
 * curve and a duration and stepped by the host; they must end on the curve's last value, and a new
 * start must begin again from 0. The cell tests read two kinds of result: requests for effects and
 * sounds gathered in the static BoardEffects list, and the movement of pieces and flying pictures
 * over real time. Because that list is static, it is emptied before each cell test.
 */
using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Effects;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Tests.Game.Board;

namespace Ninefold.Tests.Game.Effects;

/// <summary>Curve tweens and the landing bounce: end states, restarts, zero durations, hide times.</summary>
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Goes from 0 to 1, so a scale driven by it equals the share of the duration that has passed.
    /// </summary>
    private static readonly Curve Rise = Curve.Linear();

    // A bump: up to 10 units at the middle and back to 0.
    private static readonly Curve Bump = new(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 10, 0, 0), new Keyframe(1, 0, 0, 0));

    private readonly BoardFixture fx = new(withController: false);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void CurveScaleReachesTheCurvesEndAndStops()
    {
        var obj = fx.Host.CreateObject("Scaled");
        var tween = obj.AddComponent<CurveScale>();
        tween.OnPlay(Rise, 0.5f);
        fx.Host.Advance(0.25);
        Assert.InRange(obj.LocalScale.X, 0.4f, 0.6f);
        // Only x and y follow the curve. Z stays at 1 while the others are near 0.5.
        Assert.Equal(1f, obj.LocalScale.Z);
        fx.Host.Advance(0.3);
        Assert.Equal(new Vector3(1, 1, 1), obj.LocalScale);
        Assert.False(tween.IsPlaying);

        // A start while running begins again from 0 with the new curve and duration.
        tween.OnPlay(Rise, 1f);
        fx.Host.RunFrames(3);
        tween.OnPlay(Curve.EaseIn(), 2f);
        // Checked before a frame runs: the start itself puts the time back to 0. The 2.1 s that
        // follow are measured against the new duration of 2 s.
        Assert.Equal(0f, tween.m_curr);
        fx.Host.Advance(2.1);
        Assert.Equal(new Vector3(1, 1, 1), obj.LocalScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AZeroDurationJumpsToTheEndInTheFirstFrameAndANegativeOneLastsASecond(float duration)
    {
        var obj = fx.Host.CreateObject("Scaled");
        var tween = obj.AddComponent<CurveScaleXY>();
        tween.OnPlay(Rise, Curve.EaseOut(), duration);
        fx.Host.RunFrames(1);
        // One frame ends the tween when the duration is 0. With -1 it is still playing here and,
        // as the checks below show, done within about 1.07 s.
        Assert.Equal(duration == 0f, !tween.IsPlaying);
        fx.Host.Advance(1.05);
        Assert.Equal(new Vector3(1, 1, 1), obj.LocalScale);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void CurveMoveFliesBetweenWorldPositionsShowsOnTheFirstFrameAndHidesAfterTheHideTime()
    {
        var parent = fx.Host.CreateObject("Parent");
        // The shifted parent makes world and local positions differ by 100 in x, so a mix-up of
        // the two spaces would show in the assertions.
        parent.LocalPosition = new Vector3(100, 0, 0);
        var obj = parent.CreateChild("Flyer");
        obj.SetActive(false);
        var move = obj.AddComponent<CurveMove>();
        // The last two numbers are the flight time and the hide time, both counted from the start.
        // At about 0.62 s the flyer has arrived and is still visible; at about 0.92 s it is past
        // 0.8 and hidden.
        move.OnPlay1(new Vector3(0, 0, 0), new Vector3(0, 200, 0), Rise, 0.5f, 0.8f);
        fx.Host.RunFrames(1);
        Assert.True(obj.ActiveSelf);
        fx.Host.Advance(0.6);
        Assert.Equal(new Vector3(0, 200, 0), obj.WorldPosition);
        Assert.Equal(new Vector3(-100, 200, 0), obj.LocalPosition);
        Assert.True(obj.ActiveSelf);
        fx.Host.Advance(0.3);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void CurveAlphaAndCurveRotateEndOnTheCurvesLastValue()
    {
        var obj = fx.Host.CreateObject("Arrow");
        var image = obj.AddComponent<Image>();
        var fade = obj.AddComponent<CurveAlpha>();
        // Ends at 0.25 and not at 0 or 1, so the final alpha can only have come from the curve.
        var fall = new Curve(new Keyframe(0, 1, 0, 0), new Keyframe(1, 0.25f, 0, 0));
        fade.OnPlay(fall, image, 0.3f);
        var turn = obj.AddComponent<CurveRotate>();
        // The curve's values are used as degrees directly, so its last key of 90 is the final
        // angle.
        turn.OnPlay(new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 90, 0, 0)), 0.3f);
        fx.Host.Advance(0.4);
        Assert.Equal(0.25f, image.Color.A, 4);
        Assert.Equal((1f, 1f, 1f), (image.Color.R, image.Color.G, image.Color.B));
        Assert.Equal(90f, obj.LocalRotationZ, 3);
        Assert.False(fade.IsPlaying || turn.IsPlaying);
    }

    [Fact]
    public void TheLandingBounceFollowsTheCurveAndEndsExactlyWhereItStarted()
    {
        var obj = fx.Host.CreateObject("Piece");
        obj.LocalPosition = new Vector3(5, 7, 0);
        var bounce = obj.AddComponent<DropEffect>();
        bounce.OnPlay(MoveDirection.Down, Bump, 0.6f);
        fx.Host.Advance(0.3);
        // Half of 0.6 s is the top of the bump: 10 units down from 7 is -3. The range up to -1
        // leaves room for the frame that comes just before or after the peak.
        Assert.InRange(obj.LocalPosition.Y, 7 - 10.01f, 7 - 8f);
        Assert.Equal(5f, obj.LocalPosition.X);

        // Other motion during the bounce is kept: the bounce takes back only what it moved.
        obj.LocalPosition += new Vector3(0, 100, 0);
        bounce.OnPlay(MoveDirection.Right, Bump, 0.6f);
        // The second start has already taken back the first bounce's downward offset, with no
        // frame in between. What remains is the start plus the outside move, 7 + 100 = 107.
        Assert.Equal(new Vector3(5, 107, 0), obj.LocalPosition);
        fx.Host.Advance(0.7);
        Assert.True(Vector3.Distance(new Vector3(5, 107, 0), obj.LocalPosition) < 1e-4f, obj.LocalPosition.ToString());
        Assert.False(bounce.IsPlaying);
        // The offset still to be taken back is zero, so another bounce could start cleanly from
        // here.
        Assert.Equal(0f, bounce.AccOffset);
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        var obj = fx.Host.CreateObject("Busy");
        var image = obj.AddComponent<Image>();
        // Durations of 10 s keep these tweens running through all 25 frames, so the count covers
        // steady updates and not starts or endings.
        obj.AddComponent<CurveScale>().OnPlay(Rise, 10f);
        obj.AddComponent<CurveAlpha>().OnPlay(Rise, image, 10f);
        obj.AddComponent<CurveMove>().OnPlay1(Vector3.Zero, Vector3.One, Rise, 10f, -1f);
        obj.AddComponent<DropEffect>().OnPlay(MoveDirection.Up, Bump, 10f);
        // The first frames may allocate for one-time work such as filling caches, so they run
        // before the count is taken.
        fx.Host.RunFrames(5);
        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        fx.Host.RunFrames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>The cells' effect and sound requests, target pictures, the windmill conversion flight and the shake slide.</summary>
public sealed class CellAnimationTests : IDisposable
{
    /// <summary>
    /// Nine rows of nine, read as index = row · 9 + column, so H in the middle is cell 40. The
    /// alternating r and g keep equal colours from standing side by side, so the board holds no
    /// line of three.
    /// </summary>
    private const string Checker = """
        rgrgrgrgr
        grgrgrgrg
        rgrgrgrgr
        grgrgrgrg
        rgrgHgrgr
        grgrgrgrg
        rgrgrgrgr
        grgrgrgrg
        rgrgrgrgr
        """;

    private readonly BoardFixture fx = new();

    public CellAnimationTests()
    {
        fx.Boot().Enter(Checker);
        // Entering the level may already have asked for effects. Clearing here, after the level is
        // up, lets the tests compare the whole list.
        BoardEffects.Clear();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Each row holds a method name, the effect and the sound. Using nameof makes the compiler
    /// catch a renamed method, although the call itself goes through reflection.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        { nameof(PositionItem.PlayParticeSystem), "Bomb@03", "普通消除" },
        { nameof(PositionItem.PlayWindmillParticeSystem), "singleWindmill@03", "单风车音效" },
        { nameof(PositionItem.PlayWindmillParticeSystem2), "Windmill@03", "组合风车音效" },
        { nameof(PositionItem.PlayBoxParticeSystem), "Box@02", "箱子消除" },
        { nameof(PositionItem.PlayBallParticeSystem), "Ball@02", "彩球消除" },
        { nameof(PositionItem.OnPlaydoubleComBineProp), "CombineProp@02", "组合道具" },
        { nameof(PositionItem.OnPlayCombineBombBomb), "CombineBombBomb@01", "(炸弹 + 炸弹)音效" },
        { nameof(PositionItem.PlayIceParticeSystem), "effectIce@01", "冰块消除" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EffectsAndSoundsAreRequestedByNameAtTheCell(string operation, string effect, string sound)
    {
        // Cell 31, one row away from the special piece in the middle, holds an ordinary cube. Its
        // colour and extra value are set before the call, so the effect names do not depend on the
        // level.
        var cell = fx[40 - 9];
        cell.m_content.ChangeColour(ColourType.Colour3);
        cell.m_content.m_extra = 2;
        // The lookup is by name alone and passes no arguments, so a listed method must be public,
        // without overloads and without parameters.
        typeof(PositionItem).GetMethod(operation)!.Invoke(cell, null);
        Assert.Equal(
            [new BoardEffectRequest(BoardEffectKind.Effect, effect, cell), new BoardEffectRequest(BoardEffectKind.Sound, sound, null)],
            BoardEffects.Requests);
    }

    [Fact]
    public void ARocketFiresTwoHalvesFlyingApartAndABombShakesTheScreenFirst()
    {
        var cell = fx[40];
        var events = new List<string>();
        // The observer is static and sees each dispatched event. It is set back to null after the
        // calls, so that later events do not end up in this test's list.
        Ninefold.Game.Core.DispathMethod.Observer = events.Add;
        cell.PlayRocketParticeSystem(null, null, 0, 1, WardType.Left, WardType.Right);
        cell.PlayBombParticeSystem();
        Ninefold.Game.Core.DispathMethod.Observer = null;
        Assert.Equal(
            [
                new BoardEffectRequest(BoardEffectKind.Effect, "singleRocket@01", cell, 0, (int)WardType.Left),
                new BoardEffectRequest(BoardEffectKind.Effect, "singleRocket@01", cell, 1, (int)WardType.Right),
                new BoardEffectRequest(BoardEffectKind.Sound, "火箭音效", null),
                new BoardEffectRequest(BoardEffectKind.Effect, "singleBomb@01", cell),
                new BoardEffectRequest(BoardEffectKind.Sound, "单炸弹音效", null),
            ],
            BoardEffects.Requests);
        Assert.Contains("VibrationScreenPlay", events);
    }

    [Fact]
    public void TheTargetPictureIsThePropForASpecialPieceAndTheTargetsCubeOtherwise()
    {
        var rocket = fx[40];
        var cube = fx[41];
        var target = fx[0];
        Assert.Equal("Rocket0", Frame(rocket.GetTargetSprite(target)));
        Assert.Equal("Rocket0", Frame(rocket.GetTargetSprite(cube)));
        // The corner is r and the cube next to H is g, so the expected icon is the target's and
        // cannot be mistaken for the cube's own.
        Assert.Equal("Icon" + (int)target.m_content.m_Colour, Frame(cube.GetTargetSprite(target)));
    }

    [Fact]
    public void AWindmillConversionFliesOutHidesThePieceFliesBackAndShowsTheNewPiece()
    {
        var cell = fx[10];
        var target = fx[40];
        var start = fx.Host.Time.UnscaledTime;
        cell.WindmillChangeProp(cell.GetSprite(), target, null, null, null, 0.3f, 5f, null, null, null);
        // The piece becomes a bomb while hidden. The cell must go on hiding it until the flying
        // picture is back.
        cell.m_content.ChangePropHide(PropType.Bomb0);
        fx.Host.RunFrames(2);
        Assert.False(cell.m_content.IsShown);
        Assert.True(cell.m_MoveItem!.SceneObject.ActiveSelf);
        // The start point of the current flight tells which leg is running: the cell itself on the
        // way out, the target on the way back.
        Assert.Equal(cell.SceneObject.WorldPosition, cell.m_CurveMove!.form);

        fx.Host.RunUntil(() => cell.m_CurveMove.form != cell.SceneObject.WorldPosition, 60);
        // Each leg lasts 0.3 s, so the turn comes at 0.3 s and the new piece appears at 0.6 s. Two
        // frames of slack allow for starting and for noticing the change.
        Assert.InRange(fx.Host.Time.UnscaledTime - start, 0.3, 0.3 + (2 / 60.0));
        Assert.Equal(target.SceneObject.WorldPosition, cell.m_CurveMove.form);
        // On the way back the picture already shows the new piece, although the cell's own content
        // is still hidden.
        Assert.Equal("Bomb0", Frame(cell.m_MoveItem.Sprite));
        Assert.False(cell.m_content.IsShown);

        fx.Host.RunUntil(() => cell.m_content.IsShown, 60);
        Assert.InRange(fx.Host.Time.UnscaledTime - start, 0.6, 0.6 + (2 / 60.0));
        // The flying picture may outlast the piece's return by a few frames, so its hiding is
        // checked only after them.
        fx.Host.RunFrames(3);
        Assert.False(cell.m_MoveItem.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 0f, 1 / 60.0)]
    // 50 units at 100 t + 100 t²: t = (−100 + √30000) / 200.
    [InlineData(30f, 40f, 0.36603)]
    public void TheShakeSlideReturnsThePieceAndCallsBackOnce(float x, float y, double seconds)
    {
        var cell = fx[20];
        var calls = 0;
        cell.m_content.SceneObject.LocalPosition = new System.Numerics.Vector3(x, y, 0);
        // Called once the piece is off its cell and before the slide starts, so the slide is
        // prepared with the offset in place. An offset of zero must also end normally, within a
        // frame or so.
        cell.SetMovePositionShake();
        cell.m_normalEndDel = () => calls++;
        var start = fx.Host.Time.UnscaledTime;
        cell.OnShakeMove();
        Assert.True(fx.Host.RunUntil(() => !cell.IsShaking, 120));
        Assert.InRange(fx.Host.Time.UnscaledTime - start, seconds, seconds + (2 / 60.0));
        Assert.Equal(System.Numerics.Vector3.Zero, cell.m_content.SceneObject.LocalPosition);
        // Further frames would show a second call. The cell also drops the callback, so the next
        // slide does not run an old one.
        fx.Host.RunFrames(5);
        Assert.Equal(1, calls);
        Assert.Null(cell.m_normalEndDel);
    }

    /// <summary>
    /// Returns what follows the first colon of the sprite's name, so "sheet:Bomb0" gives "Bomb0". A
    /// name without a colon comes back whole, and a missing sprite gives an empty string, which
    /// makes the comparison fail with a readable message instead of an exception.
    /// </summary>
    private static string Frame(Ninefold.Engine.Rendering.Sprite? sprite)
    {
        var name = sprite?.Name ?? string.Empty;
        var colon = name.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? name : name[(colon + 1)..];
    }
}
