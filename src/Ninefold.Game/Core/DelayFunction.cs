using Ninefold.Engine.Scene;
using Ninefold.Engine.Tasks;
using Ninefold.Engine.Timing;

namespace Ninefold.Game.Core;

/// <summary>
/// The game's one scheduler: calls after game seconds, real seconds or fixed steps, every frame for a
/// number of frames, or periodically. Every call names an owner object; a call whose owner is gone when it
/// falls due is skipped, so nothing outlives its owner. The tables run in this component's late update
/// (after all updates of the frame); the one-shots are resumable tasks run by the host on this component.
/// Use it through the Static_ forms, which drop the request when no scheduler exists yet.
/// </summary>
public sealed class DelayFunction : MyBehaviour, IDeadlineSource
{
    /// <summary>A scheduled call: no arguments, no result. Equal when receiver and method are equal.</summary>
    public delegate void VoidDelegate();

    /// <summary>The running scheduler: set when it is created, cleared when it is destroyed.</summary>
    public static DelayFunction? _instance;

    /// <summary>Periodic calls (game time): period in m_cycle, seconds left in m_index.</summary>
    public readonly OrderedDictionary<VoidDelegate, LoopFunction> m_LoopFun = [];

    /// <summary>Every-frame calls: calls still to make in m_cycle (−1: no end).</summary>
    public readonly OrderedDictionary<VoidDelegate, LoopFunction> m_LoopFunUpdate = [];

    /// <summary>Real-time one-shots: real seconds left in m_cycle.</summary>
    public readonly OrderedDictionary<VoidDelegate, LoopFunction> m_LoopFunUnscaledTime = [];

    /// <summary>Calls cooling down after <see cref="CoolDownFun"/>.</summary>
    public readonly List<VoidDelegate> m_funList = [];

    // Key snapshot of the table being run, reused so that a frame allocates nothing.
    private VoidDelegate[] keys = new VoidDelegate[32];

    // The snapshot's entries, and a count of the changes made to the tables through this component:
    // while no change has been made since the snapshot, a key's entry is the one taken with it, and the
    // pass reads it from here instead of looking the key up again.
    private LoopFunction[] entries = new LoopFunction[32];
    private int tableChanges;

    // The one-shots still waiting (game seconds, fixed steps), so that they can be called off by owner.
    private readonly HashSet<OneShot> waiting = [];

    // One-shots that have ended, for the next call; and the game-second waits made so far, by duration
    // (a wait is never changed once made, so tasks can share one).
    private readonly Stack<OneShot> spareShots = new();
    private readonly Dictionary<float, Wait> secondsWaits = [];
    private const int SecondsWaitsKept = 64;

    /// <summary>Makes the call once after <paramref name="n"/> fixed steps; n ≤ 0 calls before returning.</summary>
    public void RunFunctionForFixed(VoidDelegate fun, SceneObject? _go, int n)
    {
        if (fun is not null)
        {
            Host.StartDetachedTask(Track(fun, _go, Math.Max(n, 0), 0f), owner: this);
        }
    }

    /// <summary>Makes the call once after <paramref name="t"/> game seconds; never inside this call, whatever t is.</summary>
    public void RunFunctionForSeconds(VoidDelegate fun, SceneObject? _go, float t)
    {
        if (fun is not null)
        {
            Host.StartDetachedTask(Track(fun, _go, -1, t), owner: this);
        }
    }

    /// <summary>Makes the call once after <paramref name="t"/> real seconds, replacing a pending equal call.</summary>
    public void RunFunctionForSecondsUnscaledTime(VoidDelegate fun, SceneObject? _go, float t)
    {
        if (fun is not null)
        {
            tableChanges++;
            Set(m_LoopFunUnscaledTime, fun, _go, Duration(t), 0f);
        }
    }

    /// <summary>Makes the call every <paramref name="period"/> game seconds, the first time after <paramref name="delayStart"/>.</summary>
    public void RunFunctionLoop(VoidDelegate fun, SceneObject? _go, float period, float delayStart)
    {
        if (fun is not null)
        {
            tableChanges++;
            Set(m_LoopFun, fun, _go, Duration(period), Duration(delayStart));
        }
    }

    public void RemoveRunFunctionLoop(VoidDelegate fun)
    {
        if (fun is not null)
        {
            tableChanges++;
            Remove(m_LoopFun, fun);
        }
    }

    /// <summary>Makes the call once per frame, <paramref name="count"/> times (−1: until removed); restarts an existing entry.</summary>
    public void RunFunctionLoopUpdate(VoidDelegate fun, SceneObject? _go, float count)
    {
        if (fun is not null)
        {
            tableChanges++;
            Set(m_LoopFunUpdate, fun, _go, Count(count), 0f);
        }
    }

    /// <summary>As <see cref="RunFunctionLoopUpdate"/>, but an entry that already exists is left as it is.</summary>
    public void RunFunctionLoopUpdate2(VoidDelegate fun, SceneObject? _go, float count)
    {
        if (fun is not null && !m_LoopFunUpdate.ContainsKey(fun))
        {
            tableChanges++;
            m_LoopFunUpdate.Add(fun, NewEntry(fun, _go, Count(count), 0f));
        }
    }

    public void RemoveRunFunctionLoopUpdate(VoidDelegate fun)
    {
        if (fun is not null)
        {
            tableChanges++;
            Remove(m_LoopFunUpdate, fun);
        }
    }

    public bool IsRunFunctionLoopUpdate(VoidDelegate fun) => fun is not null && m_LoopFunUpdate.ContainsKey(fun);

    /// <summary>
    /// Throttle: makes the call now unless an equal call is cooling down (then the request is dropped);
    /// the call then cools down for <paramref name="t"/> game seconds. t exactly 0 always calls.
    /// </summary>
    public void CoolDownFun(VoidDelegate fun, float t)
    {
        if (fun is null)
        {
            return;
        }

        if (t == 0f)
        {
            fun();
            return;
        }

        if (m_funList.Contains(fun))
        {
            return;
        }

        Host.StartTask(CoolDown(fun, t), owner: this);
    }

    /// <summary>
    /// Calls off every pending call whose owner <paramref name="owned"/> accepts: one-shots of every clock,
    /// periodic and every-frame calls. A call off is never made, whatever its owner does later.
    /// </summary>
    public void CancelOwned(Func<SceneObject?, bool> owned)
    {
        ArgumentNullException.ThrowIfNull(owned);
        foreach (var call in waiting)
        {
            if (owned(call.Owner))
            {
                call.Cancelled = true;
            }
        }

        waiting.RemoveWhere(static c => c.Cancelled);
        tableChanges++;
        RemoveOwned(m_LoopFun, owned);
        RemoveOwned(m_LoopFunUpdate, owned);
        RemoveOwned(m_LoopFunUnscaledTime, owned);
    }

    public static void Static_CancelOwned(Func<SceneObject?, bool> owned) => _instance?.CancelOwned(owned);

    public static void Static_RunFunctionForFixed(VoidDelegate fun, SceneObject? _go, int n) => _instance?.RunFunctionForFixed(fun, _go, n);

    public static void Static_RunFunctionForSeconds(VoidDelegate fun, SceneObject? _go, float t) => _instance?.RunFunctionForSeconds(fun, _go, t);

    /// <summary>With t exactly 0 the call is made at once, whatever the owner; otherwise as the instance form.</summary>
    public static void Static_RunFunctionForSecondsUnscaledTime(VoidDelegate fun, SceneObject? _go, float t)
    {
        if (_instance is null || fun is null)
        {
            return;
        }

        if (t == 0f)
        {
            fun();
            return;
        }

        _instance.RunFunctionForSecondsUnscaledTime(fun, _go, t);
    }

    public static void Static_RunFunctionLoop(VoidDelegate fun, SceneObject? _go, float period, float delayStart) => _instance?.RunFunctionLoop(fun, _go, period, delayStart);

    public static void Static_RemoveRunFunctionLoop(VoidDelegate fun) => _instance?.RemoveRunFunctionLoop(fun);

    public static void Static_RunFunctionLoopUpdate(VoidDelegate fun, SceneObject? _go, float count) => _instance?.RunFunctionLoopUpdate(fun, _go, count);

    public static void Static_RunFunctionLoopUpdate2(VoidDelegate fun, SceneObject? _go, float count) => _instance?.RunFunctionLoopUpdate2(fun, _go, count);

    public static void Static_RemoveRunFunctionLoopUpdate(VoidDelegate fun) => _instance?.RemoveRunFunctionLoopUpdate(fun);

    public static bool Static_IsRunFunctionLoopUpdate(VoidDelegate fun) => _instance?.IsRunFunctionLoopUpdate(fun) == true;

    public static void Static_CoolDownFun(VoidDelegate fun, float t) => _instance?.CoolDownFun(fun, t);

    internal static void ResetForTests() => _instance = null;

    protected override void OnAwake()
    {
        // One scene for the whole run: the scheduler's object is never unloaded, so the tables and
        // tasks live as long as the game.
        _instance = this;
        Host.AddDeadlineSource(this);
    }

    protected override void Destroy()
    {
        Host.RemoveDeadlineSource(this);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Runs in the late update, after every component's update of the frame.</summary>
    protected override void LateUpdate() => RunFramePass();

    /// <summary>The per-frame pass: periodic calls, then every-frame calls, then real-time one-shots.</summary>
    internal void RunFramePass()
    {
        try
        {
            RunLoops(Host.Time.DeltaTime);
            RunUpdates();
            RunUnscaled(Host.Time.UnscaledDeltaTime);
        }
        finally
        {
            // A failing call ends the pass here; drop the snapshot so it holds no stale entries.
            Array.Clear(keys);
            Array.Clear(entries);
        }
    }

    /// <summary>
    /// Real seconds until the tables' next call (the one-shots and cool-downs are host tasks, counted by the
    /// host): 0 while an every-frame call is registered, the shortest periodic wait at the current time
    /// scale, the shortest real-time wait. Entries whose owner is gone make no call and are not counted.
    /// </summary>
    public double SecondsUntilDue(GameTime time)
    {
        ArgumentNullException.ThrowIfNull(time);
        var next = double.PositiveInfinity;
        for (var i = 0; i < m_LoopFunUpdate.Count; i++)
        {
            var entry = m_LoopFunUpdate.GetAt(i).Value;
            if (Exists(entry.m_obj))
            {
                return 0;
            }
        }

        if (time.TimeScale > 0f)
        {
            for (var i = 0; i < m_LoopFun.Count; i++)
            {
                var entry = m_LoopFun.GetAt(i).Value;
                if (Exists(entry.m_obj))
                {
                    next = Math.Min(next, Math.Max(0f, entry.m_index) / time.TimeScale);
                }
            }
        }

        for (var i = 0; i < m_LoopFunUnscaledTime.Count; i++)
        {
            var entry = m_LoopFunUnscaledTime.GetAt(i).Value;
            if (Exists(entry.m_obj))
            {
                next = Math.Min(next, Math.Max(0f, entry.m_cycle));
            }
        }

        return next;
    }

    private static bool Exists(SceneObject? owner) => SceneObject.IsAlive(owner);

    // Durations that are not numbers count as 0: they fall due at once rather than never.
    private static float Duration(float t) => float.IsNaN(t) ? 0f : t;

    // A count that is not a number makes no calls (its entry goes in the next pass).
    private static float Count(float n) => float.IsNaN(n) ? 0f : n;

    private void RunLoops(float delta)
    {
        var count = Snapshot(m_LoopFun);
        var changes = tableChanges;
        for (var i = 0; i < count; i++)
        {
            if (!Current(m_LoopFun, i, changes, out var entry))
            {
                continue;
            }

            if (!Exists(entry.m_obj))
            {
                Remove(m_LoopFun, keys[i]);
                continue;
            }

            entry.m_index -= delta;
            if (entry.m_index <= 0f)
            {
                // At most one call per frame, however many periods have passed.
                entry.m_index += entry.m_cycle;
                entry.fun();
            }
        }
    }

    private void RunUpdates()
    {
        var count = Snapshot(m_LoopFunUpdate);
        var changes = tableChanges;
        for (var i = 0; i < count; i++)
        {
            if (!Current(m_LoopFunUpdate, i, changes, out var entry) || !Exists(entry.m_obj))
            {
                // An entry whose owner is gone stays registered (and reported) until it is removed.
                continue;
            }

            if (entry.m_cycle == -1f)
            {
                entry.fun();
            }
            else if (entry.m_cycle != 0f)
            {
                entry.m_cycle -= 1f;
                entry.fun();
            }
            else
            {
                Remove(m_LoopFunUpdate, keys[i]);
            }
        }
    }

    private void RunUnscaled(float delta)
    {
        var count = Snapshot(m_LoopFunUnscaledTime);
        var changes = tableChanges;
        for (var i = 0; i < count; i++)
        {
            if (!Current(m_LoopFunUnscaledTime, i, changes, out var entry))
            {
                continue;
            }

            if (!Exists(entry.m_obj))
            {
                Remove(m_LoopFunUnscaledTime, keys[i]);
                continue;
            }

            entry.m_cycle -= delta;
            if (entry.m_cycle <= 0f)
            {
                // Removed before the call, so a call that schedules itself again keeps its new entry;
                // the old entry is spare only after the call.
                m_LoopFunUnscaledTime.Remove(keys[i]);
                entry.fun();
                Spare(entry);
            }
        }
    }

    // The current entry of the snapshot's key i: the snapshot's own while the tables are as they were
    // (the pass itself only removes keys it has passed), else looked up again.
    private bool Current(OrderedDictionary<VoidDelegate, LoopFunction> table, int i, int changes, out LoopFunction entry)
    {
        if (tableChanges == changes)
        {
            entry = entries[i];
            return true;
        }

        return table.TryGetValue(keys[i], out entry!);
    }

    private int Snapshot(OrderedDictionary<VoidDelegate, LoopFunction> table)
    {
        var count = table.Count;
        if (keys.Length < count)
        {
            keys = new VoidDelegate[Math.Max(count, keys.Length * 2)];
            entries = new LoopFunction[keys.Length];
        }

        for (var i = 0; i < count; i++)
        {
            var (key, entry) = table.GetAt(i);
            keys[i] = key;
            entries[i] = entry;
        }

        return count;
    }

    private void RemoveOwned(OrderedDictionary<VoidDelegate, LoopFunction> table, Func<SceneObject?, bool> owned)
    {
        for (var i = table.Count - 1; i >= 0; i--)
        {
            var entry = table.GetAt(i).Value;
            if (owned(entry.m_obj))
            {
                table.RemoveAt(i);
                Spare(entry);
            }
        }
    }

    // Entries taken off the tables, kept for the next ones: a move schedules dozens of calls. An entry
    // goes spare only when no pass can read it any more: a pass reads the snapshot's own entries only
    // while no table change has been made through this component (and taking a spare entry is one), and
    // never reads an entry again after calling it.
    private readonly Stack<LoopFunction> spareEntries = new();

    private LoopFunction NewEntry(VoidDelegate fun, SceneObject? obj, float cycle, float index)
    {
        if (!spareEntries.TryPop(out var entry))
        {
            return new LoopFunction(fun, obj, cycle, index);
        }

        entry.fun = fun;
        entry.m_obj = obj;
        entry.m_cycle = cycle;
        entry.m_index = index;
        return entry;
    }

    // As table[fun] = a new entry: an existing entry keeps its place and takes the new values.
    private void Set(OrderedDictionary<VoidDelegate, LoopFunction> table, VoidDelegate fun, SceneObject? obj, float cycle, float index)
    {
        if (table.TryGetValue(fun, out var entry))
        {
            entry.fun = fun;
            entry.m_obj = obj;
            entry.m_cycle = cycle;
            entry.m_index = index;
            return;
        }

        table.Add(fun, NewEntry(fun, obj, cycle, index));
    }

    private void Remove(OrderedDictionary<VoidDelegate, LoopFunction> table, VoidDelegate fun)
    {
        if (table.Remove(fun, out var entry))
        {
            Spare(entry);
        }
    }

    private void Spare(LoopFunction entry)
    {
        entry.fun = NoCall;
        entry.m_obj = null;
        spareEntries.Push(entry);
    }

    private static void NoCall()
    {
    }

    // A one-shot for the waiting set: a spare one when there is one.
    private OneShot Track(VoidDelegate fun, SceneObject? owner, int fixedSteps, float seconds)
    {
        var call = spareShots.TryPop(out var spare) ? spare : new OneShot(this);
        call.Begin(fun, owner, fixedSteps, fixedSteps < 0 ? SecondsWait(seconds) : null);
        waiting.Add(call);
        return call;
    }

    private Wait SecondsWait(float t)
    {
        if (secondsWaits.TryGetValue(t, out var wait))
        {
            return wait;
        }

        wait = Wait.Seconds(t);
        if (secondsWaits.Count < SecondsWaitsKept)
        {
            secondsWaits[t] = wait;
        }

        return wait;
    }

    // Due: taken off the waiting set; made when neither called off nor orphaned.
    private bool Due(OneShot call) => waiting.Remove(call) && !call.Cancelled && Exists(call.Owner);

    /// <summary>
    /// A call made once, as a task: after a number of fixed steps (fixedSteps ≥ 0; none calls in the first
    /// step, inside the start), or after one game-seconds wait. Once it has ended (called or not) it is a
    /// spare for the next one-shot; one that a failing call or its task's end leaves unfinished is never reused.
    /// </summary>
    private sealed class OneShot(DelayFunction scheduler) : IEnumerator<Wait?>
    {
        private VoidDelegate? fun;
        private int stepsLeft;
        private Wait? seconds;
        private bool waited;

        public SceneObject? Owner { get; private set; }

        public bool Cancelled { get; set; }

        public Wait? Current { get; private set; }

        object? System.Collections.IEnumerator.Current => Current;

        public void Begin(VoidDelegate call, SceneObject? owner, int fixedSteps, Wait? wait)
        {
            fun = call;
            Owner = owner;
            Cancelled = false;
            stepsLeft = fixedSteps;
            seconds = wait;
            waited = false;
            Current = null;
        }

        public bool MoveNext()
        {
            if (fun is null)
            {
                return false;
            }

            if (seconds is not null ? !waited : stepsLeft > 0)
            {
                waited = true;
                stepsLeft--;
                Current = seconds ?? Wait.FixedStep;
                return true;
            }

            var call = fun;
            fun = null;
            Current = null;
            if (scheduler.Due(this))
            {
                call();
            }

            Owner = null;
            seconds = null;
            scheduler.spareShots.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }

    private IEnumerator<Wait?> CoolDown(VoidDelegate fun, float t)
    {
        fun();
        m_funList.Add(fun);
        yield return Wait.Seconds(t);
        m_funList.Remove(fun);
    }
}
