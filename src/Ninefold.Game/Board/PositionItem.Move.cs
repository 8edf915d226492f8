using System.Numerics;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;

namespace Ninefold.Game.Board;

/// <summary>
/// The cell's fall motion. A fall runs the piece along <see cref="m_movePosition"/> (cell-local waypoints
/// ending at the cell, (0, 0, 0)) with the tuned speed law on real time; the step move of the quicksand
/// refill runs a one-cell path in a fixed time. All per-frame work here allocates nothing: the frame
/// delegates are made once per cell.
/// </summary>
public sealed partial class PositionItem
{
    private DelayFunction.VoidDelegate? fallFrame;
    private DelayFunction.VoidDelegate? fallStart;
    private DelayFunction.VoidDelegate? fastFrame;
    private DelayFunction.VoidDelegate? fastStart;

    // True while a fall is being kept running through a pass that gave the cell no steps of its own.
    private bool keepRunningFall;

    /// <summary>
    /// The longest a fall may take, in real seconds. A fall across the whole board takes well under two
    /// at the tuned speeds; one that has not landed after this (a speed law of zero, a path of no length
    /// that reads as NaN) lands at once, so no piece is ever left falling.
    /// </summary>
    public const float MaxFallSeconds = 10f;

    /// <summary>True while the per-frame fall update of this cell runs.</summary>
    public bool IsFalling { get; private set; }

    /// <summary>True while the quicksand step move of this cell runs (or waits its physics step to begin).</summary>
    public bool IsFastMoving { get; private set; }

    /// <summary>
    /// The fall path from <paramref name="steps"/> cells up the segment <paramref name="line"/> (following its
    /// turns, straight on beyond its top) down to this cell at position <paramref name="index"/>.
    /// </summary>
    public void SetMovePosition(List<PositionItem> line, int index, int steps)
    {
        ArgumentNullException.ThrowIfNull(line);
        keepRunningFall = false;
        if (steps <= 0 && IsFalling)
        {
            // The piece already falls into this cell from an earlier pass: let that fall finish (and
            // fire its callback) rather than snapping it home. The settled boards do not depend on this
            // (the replay of every level is the same without it); the picture does: the piece would jump.
            keepRunningFall = true;
            return;
        }

        // Built from this cell outward, then turned round: the path runs from the top down.
        m_movePosition.Clear();
        var point = Vector3.Zero;
        m_movePosition.Add(point);
        for (var s = 1; s <= steps && line.Count > 0; s++)
        {
            var at = index + s;
            var cell = at < line.Count ? line[at] : line[^1];
            point += cell.m_line.moveDistance;
            m_movePosition.Add(point);
        }

        m_movePosition.Reverse();
    }

    /// <summary>The one-step path from the neighbour <paramref name="from"/> into this cell.</summary>
    public void SetMovePosition2(PositionItem? from)
    {
        keepRunningFall = false;
        m_movePosition.Clear();
        var cell = AppConfigDate.Instance.Cell;
        var n = m_neighbor;
        Vector3? offset = from is null ? null
            : from == n.Left ? new Vector3(-cell, 0, 0)
            : from == n.Right ? new Vector3(cell, 0, 0)
            : from == n.Up ? new Vector3(0, cell, 0)
            : from == n.Down ? new Vector3(0, -cell, 0)
            : from == n.UpLeft ? new Vector3(-cell, cell, 0)
            : from == n.UpRight ? new Vector3(cell, cell, 0)
            : from == n.DownLeft ? new Vector3(-cell, -cell, 0)
            : from == n.DownRight ? new Vector3(cell, -cell, 0)
            : null;
        if (offset is { } o)
        {
            m_movePosition.Add(o);
        }

        m_movePosition.Add(Vector3.Zero);
    }

    /// <summary>
    /// The slide of a gold cup that ends here: from its old place back along the chain's weighted
    /// directions, through every chain position before <paramref name="index"/>.
    /// </summary>
    public void SetMovePosition3(List<PositionItem> chain, int index)
    {
        ArgumentNullException.ThrowIfNull(chain);
        keepRunningFall = false;
        var cell = AppConfigDate.Instance.Cell;
        m_movePosition.Clear();
        m_movePosition.Add(Vector3.Zero);
        for (var k = Math.Min(index, chain.Count) - 1; k >= 0; k--)
        {
            var back = (MoveDirection)chain[k].GetWeightMoveDirection() switch
            {
                MoveDirection.Down => new Vector3(0, cell, 0),
                MoveDirection.Up => new Vector3(0, -cell, 0),
                MoveDirection.Left => new Vector3(cell, 0, 0),
                MoveDirection.Right => new Vector3(-cell, 0, 0),
                _ => Vector3.Zero,
            };
            m_movePosition.Insert(0, m_movePosition[0] + back);
        }
    }

    /// <summary>
    /// A new attempt on this cell: a fall, quicksand step or landing bounce still running stops, its
    /// completion callback is dropped, every tween on the cell and its piece stops and the piece is back
    /// home. The scheduler's calls for the cell are called off by the board.
    /// </summary>
    private List<Effects.Tweens.CurveTween>? pendingTweens;
    private bool stoppingTweens;

    public void EndPendingMoves()
    {
        IsFalling = false;
        IsFastMoving = false;
        keepRunningFall = false;
        m_normalEndDel = null;
        (m_DropEffect as DropEffect)?.Cancel();
        // The tweens are listed first and then stopped, as before; the list is reused unless a stop
        // comes back here (it does not now).
        var tweens = stoppingTweens ? [] : (pendingTweens ??= []);
        Core.CommonFunction.CollectComponentsInChildren(SceneObject, tweens);
        var outer = stoppingTweens;
        stoppingTweens = true;
        try
        {
            foreach (var tween in tweens)
            {
                tween.Stop();
            }
        }
        finally
        {
            stoppingTweens = outer;
            tweens.Clear();
        }

        m_content.SceneObject.LocalPosition = Vector3.Zero;
        m_content.SceneObject.LocalScale = Vector3.One;
        m_MoveItem?.SceneObject.SetActive(false);
        m_movePosition.Clear();
        FollowContent();
    }

    /// <summary>Puts the piece at the path's first waypoint and its layer parts with it (nothing for an empty path).</summary>
    public void SetContentPosition()
    {
        if (keepRunningFall || m_movePosition.Count == 0)
        {
            return;
        }

        if (IsFalling)
        {
            StopFall();
        }

        (m_DropEffect as DropEffect)?.Cancel();
        m_content.SceneObject.LocalPosition = m_movePosition[0];
        FollowContent();
    }

    /// <summary>Starts the fall after <paramref name="i"/> × the drag interval real seconds, so lower cells go first.</summary>
    public void OnAnimatorMove_A(int i, float dis)
    {
        if (keepRunningFall)
        {
            return;
        }

        pendingShowDistance = dis;
        DelayFunction.Static_RunFunctionForSecondsUnscaledTime(fallStart ??= StartFall, SceneObject, i * AppConfigDate.Instance.m_DragInterval);
    }

    /// <summary>One frame of a fall.</summary>
    public void OnAnimatorMove2()
    {
        var cfg = AppConfigDate.Instance;
        var moved = DistanceBySpeedAccTime(m_startTime);
        var ratio = MoveDistance > 0f ? moved / MoveDistance : float.PositiveInfinity;
        var p = Math.Clamp(ratio, 0f, 1f);
        if (cfg.m_dropCurve is { } curve)
        {
            p = curve.Evaluate(p);
        }

        m_content.SceneObject.LocalPosition = PointOnPath(p);
        if (m_isFirstShow && p >= mProgressShow)
        {
            FollowContent();
            m_content.Show();
            m_isFirstShow = false;
        }

        var overdue = float.IsNaN(ratio) || Now - m_startTime > MaxFallSeconds;
        if (overdue)
        {
            FallCutShort?.Invoke($"a piece falling into {SceneObject.Name} had not landed after {MaxFallSeconds:0} s; it was landed at once");
            m_content.SceneObject.LocalPosition = m_movePosition.Count > 0 ? m_movePosition[^1] : Vector3.Zero;
            if (m_isFirstShow)
            {
                m_content.Show();
                m_isFirstShow = false;
            }
        }

        if (ratio > 1f || overdue)
        {
            // Off the frame list first: the callback may start a pass that sets this cell falling again.
            StopFall();
            EndOfMove();
            if (m_normalEndDel is { } done)
            {
                m_normalEndDel = null;
                done();
            }

            CheakCollcet();
        }
    }

    /// <summary>Distance fallen since <paramref name="start"/> (real seconds): accelerating from the initial speed up to the top speed.</summary>
    public float DistanceBySpeedAccTime(float start)
    {
        var cfg = AppConfigDate.Instance;
        return DistanceBySpeedAccTime(Now - start, cfg.m_dropInitalVelocity, cfg.m_dropACC, cfg.m_dropMaxVelocity);
    }

    /// <summary>
    /// The fall law: d = u t + a t² while a t is below the top speed w (and w above u); from then on
    /// the piece keeps w. u, a, w in board units per second (per second squared for a).
    /// </summary>
    public static float DistanceBySpeedAccTime(float t, float u, float a, float w)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if ((a * t < w && w > u) || a <= 0f)
        {
            return (u * t) + (a * t * t);
        }

        var t1 = (w - u) / a;
        return (w * (t - t1)) + (u * t1) + (a * t1 * t1);
    }

    /// <summary>The quicksand step move: a one-cell path in about the tuned step time, starting one physics step later.</summary>
    public void OnFastAnimatorMove()
    {
        if (keepRunningFall || m_movePosition.Count <= 1)
        {
            return;
        }

        var tuned = AppConfigDate.Instance.m_QuicksandSpeed;
        m_QuicksandSpeed = tuned < 0f ? 1f : (tuned == 0f ? float.PositiveInfinity : 1f / tuned);
        StepMoveStarted?.Invoke(this);
        if (IsFalling)
        {
            StopFall();
        }

        (m_DropEffect as DropEffect)?.Cancel();
        MoveProgress = 0f;
        IsFastMoving = true;
        DelayFunction.Static_RunFunctionForFixed(fastStart ??= StartFastMove, SceneObject, 1);
    }

    /// <summary>One frame of the step move.</summary>
    public void OnFastAnimatorMove2()
    {
        var p = Math.Clamp(MoveProgress, 0f, 1f);
        if (AppConfigDate.Instance.m_dropCurve is { } curve)
        {
            p = curve.Evaluate(p);
        }

        m_content.SceneObject.LocalPosition = PointOnPath(p);
        if (MoveProgress > 1f)
        {
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(fastFrame!);
            IsFastMoving = false;
            EndOfMove();
            if (m_quicksandEndDel is not null)
            {
                QuicksandStepEnded?.Invoke(this);
            }

            CheakCollcet();
        }

        MoveProgress += Host.Time.DeltaTime * m_QuicksandSpeed;
    }

    /// <summary>The point at fraction <paramref name="p"/> of the path's length (by arc length).</summary>
    public Vector3 PointOnPath(float p)
    {
        var path = m_movePosition;
        if (path.Count == 0)
        {
            return Vector3.Zero;
        }

        if (path.Count == 1 || p >= 1f)
        {
            return path[^1];
        }

        if (p <= 0f)
        {
            return path[0];
        }

        var total = m_moveDis;
        var want = p * total;
        for (var i = 1; i < path.Count; i++)
        {
            var length = Vector3.Distance(path[i - 1], path[i]);
            if (want <= length && length > 0f)
            {
                return Vector3.Lerp(path[i - 1], path[i], want / length);
            }

            want -= length;
        }

        return path[^1];
    }

    private float pendingShowDistance;

    private float Now => (float)Host.Time.UnscaledTime;

    private void StartFall()
    {
        m_isFirstShow = true;
        if (m_movePosition.Count <= 1)
        {
            return;
        }

        MoveDistance = m_moveDis;
        mProgressShow = MoveDistance > 0f ? pendingShowDistance / MoveDistance : 0f;
        m_startTime = Now;
        IsFalling = true;
        DelayFunction.Static_RunFunctionLoopUpdate(fallFrame ??= OnAnimatorMove2, SceneObject, -1);
    }

    /// <summary>
    /// Ends whatever move this cell's piece is making, at its end, without handing on any pass: the last
    /// step of a settle that went on too long.
    /// </summary>
    internal void LandNow()
    {
        if (IsFalling)
        {
            StopFall();
        }

        if (IsFastMoving)
        {
            DelayFunction.Static_RemoveRunFunctionLoopUpdate(fastFrame ??= OnFastAnimatorMove2);
            IsFastMoving = false;
        }

        m_normalEndDel = null;
        m_content.SceneObject.LocalPosition = m_movePosition.Count > 0 ? m_movePosition[^1] : Vector3.Zero;
        EndOfMove();
    }

    private void StopFall()
    {
        IsFalling = false;
        DelayFunction.Static_RemoveRunFunctionLoopUpdate(fallFrame ??= OnAnimatorMove2);
    }

    private void StartFastMove() => DelayFunction.Static_RunFunctionLoopUpdate(fastFrame ??= OnFastAnimatorMove2, SceneObject, -1);

    // Landing: the piece shows (unless the cell was emptied meanwhile) and bounces along the lane.
    private void EndOfMove()
    {
        if (!IsAllNull)
        {
            m_content.Show();
        }

        FollowContent();
        var cfg = AppConfigDate.Instance;
        LandingBounce().OnPlay((MoveDirection)Math.Max(0, m_line.Direction), cfg.m_dropEndCurve, cfg.m_dropEndDur);
    }

    /// <summary>The cell's landing bounce, on its piece (added on first use when the board did not add one).</summary>
    private DropEffect LandingBounce()
    {
        if (m_DropEffect is DropEffect bounce && !bounce.IsDestroyed)
        {
            return bounce;
        }

        bounce = m_content.SceneObject.AddComponent<DropEffect>();
        m_DropEffect = bounce;
        return bounce;
    }

    private void FollowContent()
    {
        var parts = m_content.m_Canvas;
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].Follow();
        }
    }
}
