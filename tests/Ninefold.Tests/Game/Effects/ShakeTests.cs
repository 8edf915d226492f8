/*
 * Checks three shake components: one for the board, one for the windmill effect and one for single
 * pieces. The first two take curves and duration from the AppConfigDate tuning record and start
 * through global events, while the piece shake is handed its curves directly. Tests on a bare
 * object use the lazily made board fixture and tests of the wired-up game use PlayFixture; in both
 * cases Tune must run after the fixture exists and before a shake starts. A shake may add offsets
 * to its object while it runs, but must take back exactly those, so most tests compare the final
 * position with the rest position.
 */
using System.Numerics;
using Ninefold.Engine.Assets;
using Ninefold.Engine.Scene;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects.Shake;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Tests.Game.Board;
using Ninefold.Tests.Game.Play;

namespace Ninefold.Tests.Game.Effects;

/// <summary>The three shakes: always back to rest, restarts from rest, random phases, the windmill stop, the board wiring.</summary>
public sealed class ShakeTests : IDisposable
{
    // Wobbles of a few units that start and end at 0, as the shipped shakes do.
    private static readonly Curve WobbleX = new(new Keyframe(0, 0, 0, 0), new Keyframe(0.2f, 6, 0, 0), new Keyframe(0.45f, -6, 0, 0), new Keyframe(0.7f, 4, 0, 0), new Keyframe(1, 0, 0, 0));
    /// <summary>
    /// Its peaks lie at other times than those of WobbleX, so the path is not a straight line. Both
    /// curves return to 0 at time 1, which is what lets a shake finish at rest.
    /// </summary>
    private static readonly Curve WobbleY = new(new Keyframe(0, 0, 0, 0), new Keyframe(0.3f, -5, 0, 0), new Keyframe(0.6f, 5, 0, 0), new Keyframe(1, 0, 0, 0));

    private BoardFixture? fx;
    private PlayFixture? play;

    /// <summary>
    /// Made on first use, so a test that goes through PlayFixture does not bring up a second
    /// fixture beside it.
    /// </summary>
    private BoardFixture Fx => fx ??= new BoardFixture(withController: false);

    public void Dispose()
    {
        play?.Dispose();
        fx?.Dispose();
    }

    /// <summary>
    /// Selects the component and the way of starting it in Start, so that one theory can cover all
    /// three shakes.
    /// </summary>
    public enum Kind
    {
        Board,
        Windmill,
        Piece,
    }

    [Theory]
    [InlineData(Kind.Board)]
    [InlineData(Kind.Windmill)]
    [InlineData(Kind.Piece)]
    public void AShakeEndsExactlyAtRestEvenWhenSomethingElseMovesTheObjectMeanwhile(Kind kind)
    {
        Tune(0.5f);
        var obj = Fx.Host.CreateObject("Shaken");
        obj.LocalPosition = new Vector3(5, 7, 0);
        var shake = Start(obj, kind);
        // Moves the object 50 units up during the first 0.3 s of the 0.5 s shake. A shake that
        // wrote positions computed from its start would undo this.
        obj.AddComponent<AddMove>().OnPlayByTime(WardType.Up, 50f, 0.3f);

        var farthest = 0f;
        // Twenty frames are a third of a second. They include the first peak of WobbleX, 6 units
        // at 0.2 · 0.5 s = 0.1 s. Only x is measured, because the move changes y alone.
        for (var i = 0; i < 20; i++)
        {
            Fx.Host.RunFrames(1);
            farthest = Math.Max(farthest, Math.Abs(obj.LocalPosition.X - 5f));
        }

        Assert.True(farthest > 1f, $"the shake never showed (x off by at most {farthest})");
        Fx.Host.Advance(0.5);
        Assert.False(shake.IsPlaying);
        // The rest position has moved along with the other motion: 7 + 50 = 57. The tolerance
        // covers rounding from adding and removing many small offsets.
        Assert.True(Vector3.Distance(new Vector3(5, 57, 0), obj.LocalPosition) < 1e-4f, obj.LocalPosition.ToString());
        // No offset is left on the books, so a later start has nothing stale to take back.
        Assert.Equal((0f, 0f, 0f, 0f), (shake.offsetX, shake.offsetY, shake.AccOffsetX, shake.AccOffsetY));
    }

    [Fact]
    public void ASecondBoardShakeFirstReturnsTheBoardToRestThenStartsOver()
    {
        Tune(0.5f);
        var board = Fx.Host.CreateObject("Board");
        board.LocalPosition = new Vector3(-20, 30, 0);
        var shake = board.AddComponent<VibrationScreen>();
        DispathMethod.dispathEvent(VibrationScreen.VibrationScreenPlay);
        // Eight frames are about 0.13 s, or 27% of the shake, where neither curve is at 0.
        Fx.Host.RunFrames(8);
        Assert.NotEqual(new Vector3(-20, 30, 0), board.LocalPosition);

        DispathMethod.dispathEvent(VibrationScreen.VibrationScreenPlay);
        // No frame has run since the event, so the return to rest happens inside the event call
        // itself.
        Assert.Equal(new Vector3(-20, 30, 0), board.LocalPosition, new Near());
        Assert.Equal(0f, shake.m_curr);
        // If the second shake went on with the first one's time, it would now be at 0.13 + 0.45 =
        // 0.58 s and over. Still playing at 0.45 s and stopped at 0.55 s shows a full new 0.5 s.
        Fx.Host.Advance(0.45);
        Assert.True(shake.IsPlaying, "the second shake runs its full length");
        Fx.Host.Advance(0.1);
        Assert.False(shake.IsPlaying);
        Assert.True(Vector3.Distance(new Vector3(-20, 30, 0), board.LocalPosition) < 1e-4f, board.LocalPosition.ToString());
    }

    [Fact]
    public void TwoShuffledPiecesShakeTheSameCurvesWithDifferentPhases()
    {
        var a = Fx.Host.CreateObject("A").AddComponent<VibrationScreenRandom>();
        var b = Fx.Host.CreateObject("B").AddComponent<VibrationScreenRandom>();
        a.OnPlay(WobbleX, WobbleY, 0.6f);
        b.OnPlay(WobbleX, WobbleY, 0.6f);
        // Both pieces get the same curves and duration, so this value is what sets their motions
        // apart.
        Assert.NotEqual(a.RamdomProgress, b.RamdomProgress);
        Assert.InRange(a.RamdomProgress, 0f, 1f);
        Fx.Host.RunFrames(3);
        Assert.NotEqual(a.SceneObject.LocalPosition, b.SceneObject.LocalPosition);
        Fx.Host.Advance(0.6);
        Assert.Equal(Vector3.Zero, a.SceneObject.LocalPosition, new Near());
        Assert.Equal(Vector3.Zero, b.SceneObject.LocalPosition, new Near());
    }

    [Fact]
    public void TheWindmillStopChangesNothingWhenIdleAndPutsARunningShakeBackAtOnce()
    {
        Tune(0.5f);
        var board = Fx.Host.CreateObject("Board");
        board.LocalPosition = new Vector3(3, 4, 0);
        var shake = board.AddComponent<VibrationScreenWindmill>();
        // A stop without a running shake must not take back an offset that was never added, or the
        // board would leave (3, 4).
        DispathMethod.dispathEvent(VibrationScreenWindmill.VibrationScreenWindmillShop);
        Fx.Host.RunFrames(2);
        Assert.Equal(new Vector3(3, 4, 0), board.LocalPosition);
        Assert.False(shake.IsPlaying);

        DispathMethod.dispathEvent(VibrationScreenWindmill.VibrationScreenWindmillPlay);
        Fx.Host.RunFrames(8);
        Assert.NotEqual(new Vector3(3, 4, 0), board.LocalPosition);
        DispathMethod.dispathEvent(VibrationScreenWindmill.VibrationScreenWindmillShop);
        // Checked before any further frame: the stop event restores the position itself and does
        // not leave it to the next update.
        Assert.Equal(new Vector3(3, 4, 0), board.LocalPosition, new Near());
        Fx.Host.RunFrames(30);
        Assert.Equal(new Vector3(3, 4, 0), board.LocalPosition, new Near());
        Assert.False(shake.IsPlaying);
    }

    [Fact]
    public void TheBoardContainerShakesOnABombAndSettlesWhereItWasLaidOut()
    {
        // The fixture comes first because the tuning record must be the one in use when Tune
        // writes the curves. With play set, Tune also leaves the other fixture alone.
        play = new PlayFixture().Enter(PlayFixture.Stripes);
        Tune(0.4f);
        var grid = play.Board.m_grid!.SceneObject;
        // The rest position is read from the laid-out board and not assumed, so the test does not
        // depend on the layout's numbers.
        var rest = grid.LocalPosition;
        Assert.NotNull(grid.GetComponent<VibrationScreenWindmill>());
        DispathMethod.dispathEvent(VibrationScreen.VibrationScreenPlay);
        play.Fx.Host.RunFrames(6);
        Assert.NotEqual(rest, grid.LocalPosition);
        play.Fx.Host.Advance(0.5);
        Assert.Equal(rest, grid.LocalPosition, new Near());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void EveryShuffledPieceShakesAndEndsOnItsCellWhateverTheGameSpeed(float timeScale)
    {
        play = new PlayFixture().Enter(PlayFixture.Stripes);
        Tune(0.5f);
        var tuning = AppConfigDate.Instance;
        // Replaces the 0.5 s that Tune gave to the piece shake; the shuffle reads its duration
        // from here.
        tuning.m_ChangeShakeDur = 0.6f;
        var host = play.Fx.Host;
        host.Time.TimeScale = timeScale;
        play.Board.RandomChange();
        host.RunFrames(5);
        var pieces = play.Board.m_PositionItem.Select(c => c.m_content.SceneObject).ToList();
        Assert.All(pieces, p => Assert.True(p.GetComponent<VibrationScreenRandom>()?.IsPlaying, p.ToString()));
        // A piece can be in mid-shake while its offset happens to be zero, so position is only
        // counted, whereas IsPlaying above is required of every piece.
        Assert.True(pieces.Count(p => p.LocalPosition != Vector3.Zero) > 40, "most pieces are off their cells while shaking");

        Assert.True(host.RunUntil(() => !play.Board.IsShuffling && play.Board.m_PositionItem.All(c => !c.IsShaking), 600), "the shuffle never ended");
        // At a tenth of the speed, 0.6 s of game time last 6 s. Seven seconds therefore cover the
        // shake whichever clock it follows.
        host.Advance(7);
        Assert.All(pieces, p => Assert.Equal(Vector3.Zero, p.LocalPosition, new Near()));
        Assert.All(pieces, p => Assert.False(p.GetComponent<VibrationScreenRandom>()!.IsPlaying));
    }

    // The fixture brings a fresh tuning record, so it comes up before the curves go in.
    [Theory]
    [InlineData(Kind.Board)]
    [InlineData(Kind.Windmill)]
    [InlineData(Kind.Piece)]
    public void UnderReducedMotionNoShakeMovesItsObject(Kind kind)
    {
        Tune(0.5f);
        // A static setting that outlives the test, which is why the finally block turns it off
        // even when an assertion fails.
        GameSettings.ReducedMotion = true;
        try
        {
            var obj = Fx.Host.CreateObject("Shaken");
            obj.LocalPosition = new Vector3(5, 7, 0);
            var shake = Start(obj, kind);
            // Forty frames are about 0.67 s, longer than the shake. The position is compared
            // exactly after each frame, so even a brief offset would show, and the shake must
            // still come to an end.
            for (var i = 0; i < 40; i++)
            {
                Fx.Host.RunFrames(1);
                Assert.Equal(new Vector3(5, 7, 0), obj.LocalPosition);
            }

            Assert.False(shake.IsPlaying);
        }
        finally
        {
            GameSettings.ReducedMotion = false;
        }
    }

    /// <summary>
    /// Gives the board, windmill and piece shakes the same two curves and the same duration, so one
    /// set of expectations fits all of them.
    /// </summary>
    private void Tune(float duration)
    {
        if (play is null)
        {
            // Reads the property only to create the fixture. If it were created later, its fresh
            // tuning record would take the place of the values written below.
            _ = Fx;
        }

        var tuning = AppConfigDate.Instance;
        tuning.m_VibrationScreenX = tuning.m_VibrationScreenWindmillX = tuning.m_ChangeShakeX = WobbleX;
        tuning.m_VibrationScreenY = tuning.m_VibrationScreenWindmillY = tuning.m_ChangeShakeY = WobbleY;
        tuning.m_VibrationScreenDur = tuning.m_VibrationScreenWindmillDur = tuning.m_ChangeShakeDur = duration;
    }

    /// <summary>
    /// Adds the component and starts it with no frame in between. The event reaches only what is
    /// already listening, so the component has to be added first.
    /// </summary>
    private static VibrationShake Start(SceneObject obj, Kind kind)
    {
        switch (kind)
        {
            case Kind.Board:
                var board = obj.AddComponent<VibrationScreen>();
                DispathMethod.dispathEvent(VibrationScreen.VibrationScreenPlay);
                return board;
            case Kind.Windmill:
                var windmill = obj.AddComponent<VibrationScreenWindmill>();
                DispathMethod.dispathEvent(VibrationScreenWindmill.VibrationScreenWindmillPlay);
                return windmill;
            default:
                var piece = obj.AddComponent<VibrationScreenRandom>();
                // The piece shake does not read the tuning here. Its 0.5 s are written out to
                // match the duration its callers pass to Tune.
                piece.OnPlay(WobbleX, WobbleY, 0.5f);
                return piece;
        }
    }

    /// <summary>
    /// Equality within a small distance, for positions that were reached by adding and removing
    /// offsets.
    /// </summary>
    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Two vectors that count as equal here can differ in their bits, so a hash of the
        /// components could break the rule that equal values share a hash. One constant keeps it.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
