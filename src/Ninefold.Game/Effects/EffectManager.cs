using System.Numerics;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Scene;
using Ninefold.Game.Board;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using Ninefold.Game.Effects.Tweens;
using Ninefold.Game.Rules;

namespace Ninefold.Game.Effects;

/// <summary>
/// Plays the board's named effects (templates under Prefabs/Effect) at cells, recycling instances by name:
/// an instance is either out playing or idle in its name's list, and the first play of a name creates it.
/// Every instance lives under one container, "Canvas@Effect", placed in the UI root just above the board
/// layers so effects sit over the pieces and under the screens.
/// </summary>
public sealed class EffectManager : MyBehaviour
{
    public const string EffectRootName = "Canvas@Effect";

    /// <summary>Board units a rocket half flies (a cell is 100 board units, as in the strike wave's pace).</summary>
    public const float RocketDistance = 2000f;

    /// <summary>The one effect service of the run.</summary>
    public static EffectManager? _instance;

    /// <summary>Idle instances by effect name, first to be reused first (a queue: taking one shifts nothing).</summary>
    public readonly Dictionary<string, Queue<EffectPool>> m_objectPool = new(StringComparer.Ordinal);

    /// <summary>The rocket part of every rocket instance, kept for its reuse.</summary>
    public readonly Dictionary<SceneObject, RocketEffect> m_RecketPool = [];

    /// <summary>The container of every effect instance (made on the first frame).</summary>
    public SceneObject? _effectRoot;

    private readonly HashSet<string> missing = new(StringComparer.Ordinal);

    // Instances made so far per effect name, playing or idle.
    private readonly Dictionary<string, int> made = new(StringComparer.Ordinal);

    /// <summary>The live shared instance, or null (none yet, or destroyed).</summary>
    public static EffectManager? Live => _instance is { } m && IsAlive(m) && !m.SceneObject.IsDestroyPending ? m : null;

    /// <summary>True while any effect instance is out playing (shown, not yet back in its pool).</summary>
    public bool AnyPlaying
    {
        get
        {
            if (_effectRoot is null || _effectRoot.IsDestroyed)
            {
                return false;
            }

            // Idle instances are hidden, playing ones shown: no bookkeeping beyond the tree itself.
            var children = _effectRoot.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].ActiveSelf)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Number of instances made so far, playing or idle (pool growth).</summary>
    public int InstanceCount { get; private set; }

    /// <summary>Plays effect <paramref name="name"/> at <paramref name="at"/>'s world position (null: the container's origin).</summary>
    public EffectPool? PlayEffect(string name, SceneObject? at)
    {
        var pool = Take(name, at, rocket: false);
        pool?.Play(m_objectPool[name], at);
        return pool;
    }

    /// <summary>
    /// Plays a rocket half: effect <paramref name="name"/> at <paramref name="at"/>, visual <paramref name="index"/>,
    /// flying <see cref="RocketDistance"/> board units towards <paramref name="direction"/> at m_rocketSpeed
    /// board units per game second, the pace of the strikes it stands for.
    /// </summary>
    public RocketEffect? PlayEffectRocket(string name, SceneObject? at, int index, WardType direction)
    {
        var pool = Take(name, at, rocket: true);
        if (pool is null)
        {
            return null;
        }

        pool.Play(m_objectPool[name], at);
        var obj = pool.SceneObject;
        var rocket = m_RecketPool[obj];

        // A move left over from the last flight (cut off when the instance was put away) must not run on.
        if (obj.GetComponent<AddMove>() is { } old)
        {
            old.isRun = false;
            old.m_remaining = 0f;
            old.DestroyComponent();
        }

        // Board units to container units: one cell (100 board units) is a cell's width as drawn.
        var unit = AppConfigDate.Instance.Cell * obj.LocalScale.X / 100f;
        obj.AddComponent<AddMove>().OnPlay(direction, RocketDistance * unit, AppConfigDate.Instance.m_rocketSpeed * unit);
        rocket.ShowItem(index);
        return rocket;
    }

    /// <summary>Every instance still playing goes back to its list at once (a new level start keeps none of the last).</summary>
    public void StopAll()
    {
        if (_effectRoot is null || _effectRoot.IsDestroyed)
        {
            return;
        }

        // A copy of the children, as a recall may move them; kept for the next level start (a stop from
        // inside a stop, which none makes, takes a copy of its own).
        var children = stopping ? new List<SceneObject>() : stopChildren;
        var nested = stopping;
        stopping = true;
        children.Clear();
        var all = _effectRoot.Children;
        for (var i = 0; i < all.Count; i++)
        {
            children.Add(all[i]);
        }

        try
        {
            StopAll(children);
        }
        finally
        {
            children.Clear();
            stopping = nested;
        }
    }

    private bool stopping;
    private readonly List<SceneObject> stopChildren = [];

    private static void StopAll(List<SceneObject> children)
    {
        foreach (var child in children)
        {
            if (child.ActiveSelf && child.GetComponent<EffectPool>() is { IsPlaying: true } pool)
            {
                if (child.GetComponent<AddMove>() is { } move)
                {
                    move.isRun = false;
                    move.m_remaining = 0f;
                }

                pool.Recall();
            }
        }
    }

    internal static void ResetForTests() => _instance = null;

    /// <summary>
    /// Makes idle instances of <paramref name="name"/> until <paramref name="count"/> exist (playing or idle),
    /// so that the plays to come take them from the pool instead of building them from the template in the
    /// middle of a frame. Returns the instances made now.
    /// </summary>
    public int Warm(string name, int count)
    {
        if (string.IsNullOrEmpty(name) || !EnsureRoot())
        {
            return 0;
        }

        if (!m_objectPool.TryGetValue(name, out var idle))
        {
            m_objectPool[name] = idle = [];
        }

        var madeNow = 0;
        while (made.GetValueOrDefault(name) < count)
        {
            var pool = Create(name, rocket: name == RocketEffectName);
            if (pool is null)
            {
                break;
            }

            pool.SceneObject.SetActive(false);
            idle.Enqueue(pool);
            madeNow++;
        }

        return madeNow;
    }

    /// <summary>The rocket halves' effect.</summary>
    public const string RocketEffectName = "singleRocket@01";

    /// <summary>
    /// The pools a level is likely to need at once, made when it is laid out: each of its colours' clear
    /// effect for its share of a board cleared at once (two windmills clear all 81 cells in one frame),
    /// and a few of the special pieces' own effects.
    /// </summary>
    public void WarmForLevel(LevelConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var colours = Math.Clamp(level.blockCount, 1, 6);
        var share = (GameBegin.CellCount + colours - 1) / colours;
        for (var c = 1; c <= colours; c++)
        {
            Warm(ColourClearEffects[c - 1], share);
        }

        Warm("singleBomb@01", 4);
        Warm(RocketEffectName, 4);
    }

    // Each colour's clear effect, "Bomb@01" .. "Bomb@06".
    private static readonly string[] ColourClearEffects = [.. Enumerable.Range(1, 6).Select(static c => "Bomb@0" + c.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    protected override void RegistEvent() => DispathMethod.registerEvent(LevelLaidOut, OnLevelLaidOut);

    protected override void RemoveEvent() => DispathMethod.removeEvent(LevelLaidOut, OnLevelLaidOut);

    // Sent by the board when a level has been laid out, with its level record.
    private const string LevelLaidOut = "TopUIViewReStart";

    /// <summary>
    /// Whether laying out a level warms the pools (<see cref="WarmForLevel"/>); on in play. The replay
    /// tool switches it off: warmed instances are made earlier and so take other instance numbers, and
    /// the collection flights' event names, which a replay lists, carry instance numbers. What the game
    /// does is the same either way.
    /// </summary>
    public bool WarmsPools { get; set; } = true;

    private void OnLevelLaidOut(object? payload)
    {
        if (WarmsPools && payload is LevelConfig level)
        {
            WarmForLevel(level);
        }
    }

    protected override void OnAwake()
    {
        _instance = this;
        m_objectPool.Clear();
    }

    protected override void OnStart() => EnsureRoot();

    protected override void Destroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private EffectPool? Take(string name, SceneObject? at, bool rocket)
    {
        if (string.IsNullOrEmpty(name) || !EnsureRoot())
        {
            return null;
        }

        KeepAboveBoard();
        if (!m_objectPool.TryGetValue(name, out var idle))
        {
            m_objectPool[name] = idle = [];
        }

        EffectPool? pool = null;
        while (idle.Count > 0 && pool is null)
        {
            var first = idle.Dequeue();
            pool = IsAlive(first) ? first : null;
        }

        pool ??= Create(name, rocket);
        if (pool is not null)
        {
            Fit(pool.SceneObject, at);
        }

        return pool;
    }

    private EffectPool? Create(string name, bool rocket)
    {
        var obj = LoadManager.Load(name);
        if (obj is null)
        {
            if (missing.Add(name))
            {
                EngineLog.Warning($"Effect \"{name}\" has no template (Prefabs/Effect/{name}.json); it is not shown.");
            }

            return null;
        }

        obj.SetParent(_effectRoot);
        obj.LocalPosition = Vector3.Zero;
        InstanceCount++;
        made[name] = made.GetValueOrDefault(name) + 1;
        var pool = obj.GetComponent<EffectPool>() ?? obj.AddComponent<EffectPool>();
        if (rocket)
        {
            m_RecketPool[obj] = obj.GetComponent<RocketEffect>() ?? obj.AddComponent<RocketEffect>();
        }

        return pool;
    }

    // Effects are drawn at a cell's size: a board drawn smaller than its 66-unit cells gets smaller effects.
    private void Fit(SceneObject obj, SceneObject? at)
    {
        var scale = 1f;
        if (at is not null && _effectRoot is not null)
        {
            var cell = MathF.Abs(at.WorldMatrix.M11);
            var root = MathF.Abs(_effectRoot.WorldMatrix.M11);
            if (cell > 0f && root > 0f)
            {
                scale = cell / root;
            }
        }

        obj.LocalScale = new Vector3(scale, scale, 1f);
    }

    private bool EnsureRoot()
    {
        if (SceneObject.IsAlive(_effectRoot) && !_effectRoot!.IsDestroyPending)
        {
            return true;
        }

        var root = GameBegin.UiRoot(Host);
        _effectRoot = LoadManager.Load(EffectRootName) ?? Host.CreateObject(EffectRootName);
        _effectRoot.Name = EffectRootName;
        _effectRoot.SetParent(root);
        _effectRoot.LocalPosition = Vector3.Zero;
        m_objectPool.Clear();
        m_RecketPool.Clear();
        made.Clear();
        return true;
    }

    // The board's layers are made when the first piece moves, after this container: keep it just above the
    // top one (the screens opened later still come above it).
    private void KeepAboveBoard()
    {
        var top = BoardLayers.Find(CanvasType.Prop)?.SceneObject;
        if (top is null || top.Parent != _effectRoot!.Parent)
        {
            return;
        }

        // Taken out from below the top layer, the container goes back in at the layer's old index: right after it.
        var index = top.SiblingIndex;
        if (_effectRoot.SiblingIndex < index)
        {
            _effectRoot.SetSiblingIndex(index);
        }
    }
}
