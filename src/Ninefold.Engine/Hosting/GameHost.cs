using System.Numerics;
using Ninefold.Engine.Audio;
using Ninefold.Engine.Input;
using Ninefold.Engine.Logging;
using Ninefold.Engine.Randomness;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Storage;
using Ninefold.Engine.Tasks;
using Ninefold.Engine.Timing;
using Ninefold.Engine.UI;

namespace Ninefold.Engine.Hosting;

/// <summary>
/// Runs the game one frame at a time. A frame, in this order:
/// <list type="number">
/// <item>the clocks advance (game time by the time scale);</item>
/// <item>input: queued pointer and key events are applied, pointer events reach widgets;</item>
/// <item>first-frame steps of components that have not had theirs;</item>
/// <item>fixed steps: one per 0.02 game seconds accumulated (none while the time scale is 0), each running
/// components' fixed updates and then the tasks waiting for a fixed step;</item>
/// <item>first-frame steps of components created during the fixed steps;</item>
/// <item>component updates, then late updates (the game's scheduler runs its per-frame pass there);</item>
/// <item>the task pass: tasks waiting for game or real seconds, a condition or an operation;</item>
/// <item>pending destroys;</item>
/// <item>the draw list is built from the active tree and handed to the renderer.</item>
/// </list>
/// The host owns the random source, the store and the audio output; game code takes them from here
/// and never makes its own.
/// </summary>
public class GameHost
{
    /// <summary>Fixed steps run in one frame at most; a longer stall drops the rest rather than freezing.</summary>
    public const int MaxFixedStepsPerFrame = 25;

    private readonly List<IDeadlineSource> deadlineSources = [];
    private double fixedAccumulator;
    private ulong previousSignature;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Time = new GameTime();
        Scene = new SceneGraph(this);
        Tasks = new TaskRunner(this);
        Input = new InputState();
        Events = new EventSystem(Scene, Time);
        AddDeadlineSource(Events);
        DrawList = new DrawList();
        Renderer = options.Renderer ?? new NullRenderer();
        Store = options.Store ?? new MemoryKeyValueStore();
        Audio = options.Audio?.Invoke(Time) ?? new NullAudioOutput(Time);
        Random = new SeededRandom(options.Seed);
        RethrowErrors = options.RethrowErrors;
        DataFolder = options.DataFolder;
        ContentFolder = options.ContentFolder;
        WallClock = options.WallClock ?? new FixedWallClock(FixedWallClock.Default);
        Fit = CanvasFit.For(CanvasFit.ReferenceWidth, CanvasFit.ReferenceHeight);
    }

    public GameTime Time { get; }

    public SceneGraph Scene { get; }

    public TaskRunner Tasks { get; }

    public InputState Input { get; }

    public EventSystem Events { get; }

    /// <summary>The draw list of the last completed frame.</summary>
    public DrawList DrawList { get; }

    public IRenderer Renderer { get; }

    public IKeyValueStore Store { get; }

    public IAudioOutput Audio { get; }

    public IRandomSource Random { get; }

    public string? DataFolder { get; }

    public string? ContentFolder { get; }

    /// <summary>The calendar clock (see <see cref="IWallClock"/>); never used for play timing.</summary>
    public IWallClock WallClock { get; }

    /// <summary>See <see cref="HostOptions.RethrowErrors"/>.</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>How the reference canvas sits in the window; set by the platform when the window changes size.</summary>
    public CanvasFit Fit { get; private set; }

    /// <summary>Errors caught from component steps so far (only counted when not rethrown).</summary>
    public int ErrorCount { get; private set; }

    /// <summary>True when the last frame drew exactly what the frame before it drew.</summary>
    public bool LastFrameUnchanged { get; private set; }

    /// <summary>Raised when the player asks to leave (window closed, quit chosen).</summary>
    public event Action? QuitRequested;

    /// <summary>Set by <see cref="RequestQuit"/>; the platform's loop ends when it sees it.</summary>
    public bool QuitPending { get; private set; }

    public void RequestQuit()
    {
        QuitPending = true;
        QuitRequested?.Invoke();
    }

    /// <summary>
    /// Whether the game wants the window in full screen; the platform follows it between frames (and sets
    /// it itself when the player toggles full screen there). Headless hosts only keep the value.
    /// </summary>
    public bool WantFullscreen { get; set; }

    /// <summary>Creates a new root object (drawn after the existing roots).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent);

    /// <summary>Tells the host the window's size in pixels; pointer positions are then mapped through it.</summary>
    public void SetWindowSize(float width, float height)
    {
        WindowSize = new Vector2(width, height);
        Fit = CanvasFit.For(width, height, CanvasSize.X, CanvasSize.Y);
    }

    /// <summary>The window's size in pixels as last told (the reference canvas size until then).</summary>
    public Vector2 WindowSize { get; private set; } = new(CanvasFit.ReferenceWidth, CanvasFit.ReferenceHeight);

    /// <summary>
    /// The canvas the window shows, in canvas units (720 × 1280 unless the game fits it to the window's
    /// shape); it is scaled uniformly into the window, with bars where the shapes differ.
    /// </summary>
    public Vector2 CanvasSize { get; private set; } = new(CanvasFit.ReferenceWidth, CanvasFit.ReferenceHeight);

    /// <summary>Changes the canvas the window shows (see <see cref="CanvasSize"/>).</summary>
    public void SetCanvasSize(float width, float height)
    {
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height))
        {
            return;
        }

        CanvasSize = new Vector2(width, height);
        Fit = CanvasFit.For(WindowSize.X, WindowSize.Y, width, height);
    }

    /// <summary>Starts a resumable task; its first step runs before this returns.</summary>
    public GameTask StartTask(IEnumerator<Wait?> routine, Component? owner = null) => Tasks.Start(routine, owner);

    /// <summary>Starts a resumable task that nobody holds (see <see cref="TaskRunner.StartDetached"/>).</summary>
    public void StartDetachedTask(IEnumerator<Wait?> routine, Component? owner = null) => Tasks.StartDetached(routine, owner);

    /// <summary>Registers a scheduler whose calls <see cref="NextDeadline"/> takes into account.</summary>
    public void AddDeadlineSource(IDeadlineSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!deadlineSources.Contains(source))
        {
            deadlineSources.Add(source);
        }
    }

    public void RemoveDeadlineSource(IDeadlineSource source) => deadlineSources.Remove(source);

    /// <summary>
    /// Real seconds from the end of the last frame until the earliest timed work falls due: a task's wait
    /// (game or real seconds, a fixed step), a fixed step while components take fixed updates, or a call of
    /// a registered <see cref="IDeadlineSource"/>. 0 when something must run in the next frame (a task
    /// waiting for a frame, a condition or an operation; a per-frame call); <see cref="double.PositiveInfinity"/>
    /// when nothing is waiting. Game-time waits count in real seconds at the current time scale and never fall
    /// due while it is 0. Queued input not taken yet is due at once. Component updates are not timers and are not counted: a platform that sleeps until
    /// this deadline must know by other means that nothing is animating. Allocates nothing.
    /// </summary>
    public double NextDeadline()
    {
        // Input held back behind a key (see RunFrame) is for the very next frame.
        if (Input.HasPending)
        {
            return 0;
        }

        var next = Tasks.SecondsUntilDue(SecondsToNextFixedStep());
        if (Scene.HasFixedUpdaters)
        {
            next = Math.Min(next, SecondsToNextFixedStep());
        }

        for (var i = 0; i < deadlineSources.Count && next > 0; i++)
        {
            var due = deadlineSources[i].SecondsUntilDue(Time);
            if (!(due >= 0))
            {
                due = 0;
            }

            next = Math.Min(next, due);
        }

        return next;
    }

    // Real seconds until the game time accumulated reaches the next fixed step; never while time stands still.
    private double SecondsToNextFixedStep()
    {
        var scale = Time.TimeScale;
        if (scale <= 0f)
        {
            return double.PositiveInfinity;
        }

        return Math.Max(0, GameTime.FixedStep - 1e-7 - fixedAccumulator) / scale;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(double unscaledDelta)
    {
        InFrame = true;
        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();

        // Pointer events reach the widgets here, keys are read by this frame's updates. A pointer event
        // queued after a key waits for the next frame, so the key acts first, as it came first: Esc then a
        // click puts the click on the pause screen, a click then Esc on the board.
        var keysTaken = false;
        while (Input.TryPeek(out var next))
        {
            var pointer = next.Kind is InputKind.PointerDown or InputKind.PointerUp or InputKind.PointerMove or InputKind.Scroll;
            if (pointer && keysTaken)
            {
                break;
            }

            Input.TryDequeue(out var e);
            if (pointer)
            {
                Events.Handle(e);
            }
            else
            {
                keysTaken = true;
            }
        }

        Scene.RunPendingStarts();

        fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        // The small tolerance keeps 1/60 s frames from drifting a step late through float rounding.
        while (fixedAccumulator >= GameTime.FixedStep - 1e-7)
        {
            fixedAccumulator -= GameTime.FixedStep;
            if (++steps > MaxFixedStepsPerFrame)
            {
                fixedAccumulator = 0;
                break;
            }

            Time.FixedStepCount++;
            Time.FixedTime += GameTime.FixedStep;
            Scene.RunFixedUpdates();
            Tasks.RunFixedStep();
        }

        Scene.RunPendingStarts();
        Scene.RunUpdates();
        Scene.RunLateUpdates();
        Tasks.RunFramePass();
        Scene.RunPendingDestroys();
        // What lies under a still pointer may have changed this frame (a screen opened or closed, a list moved).
        Events.RefreshHover(Time.FrameCount);
        Audio.Update();

        if (DrawsFrames)
        {
            BuildDrawList();
            Renderer.Render(DrawList);
            LastFrameUnchanged = DrawList.Signature == previousSignature;
            previousSignature = DrawList.Signature;
        }

        Time.FrameCount++;
        InFrame = false;
    }

    /// <summary>
    /// Whether frames end by building and rendering the draw list. Always true for a window; a headless
    /// host may switch it off for long simulations (soak runs, replays) that never look at the picture.
    /// </summary>
    protected virtual bool DrawsFrames => true;

    /// <summary>True while <see cref="RunFrame"/> runs; between frames false.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Reports an exception from a component step. Returns true when it has been handled (logged) and the
    /// frame should go on, false when it must propagate (see <see cref="RethrowErrors"/>).
    /// </summary>
    public bool ReportError(Exception error, Component? source)
    {
        var where = source is null ? "a task" : $"{source.GetType().Name} on '{source.SceneObject?.Name}'";
        EngineLog.Error($"Unhandled error in {where}: {error}");
        if (RethrowErrors)
        {
            return false;
        }

        ErrorCount++;
        return true;
    }

    /// <summary>Runs a callback on behalf of a component, with the host's error policy.</summary>
    public void Invoke(Action action, Component? source)
    {
        try
        {
            action();
        }
        catch (Exception e) when (ReportError(e, source))
        {
        }
    }

    private void BuildDrawList()
    {
        DrawList.Clear();
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Draw(roots[i], Matrix4x4.Identity);
        }
    }

    private void Draw(SceneObject obj, in Matrix4x4 parentWorld)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var world = obj.LocalMatrix * parentWorld;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IDrawable drawable && c.Enabled && !c.IsDestroyed)
            {
                drawable.Draw(DrawList, world);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Draw(children[i], world);
        }
    }
}
