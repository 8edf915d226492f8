/*
 * Runs scenes on a headless host, which advances only when a test asks for a frame, so time and
 * callback order are exact. Recorder components and small tasks write to string lists, and the
 * tests compare those lists with the expected order of phases. Other tests cover the fixed-step
 * count, pausing, deferred destruction, activation, error handling, lookup by name and path, and
 * transforms. Objects, components and tasks are set up first, then frames are run, because most
 * effects show only after a frame has passed.
 */
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Scene;
using Ninefold.Engine.Tasks;

namespace Ninefold.Tests.Engine;

public class FrameLoopTests
{
    private sealed class Recorder : Component
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Must be set in the object initialiser, before AddComponent, or the "created" entry would
        /// carry the default tag.
        /// </summary>
        public string Tag { get; set; } = "c";

        protected internal override void OnCreated() => Log.Add($"{Tag}:created");

        /// <summary>
        /// Records the frame number as well, so a test can tell in which frame the component
        /// started, not only that it did.
        /// </summary>
        protected internal override void OnFirstFrame() => Log.Add($"{Tag}:first@{Host.Time.FrameCount}");

        protected internal override void FixedUpdate() => Log.Add($"{Tag}:fixed");

        protected internal override void Update() => Log.Add($"{Tag}:update");

        protected internal override void LateUpdate() => Log.Add($"{Tag}:late");

        protected internal override void OnDestroyed() => Log.Add($"{Tag}:destroyed");
    }

    /// <summary>
    /// The counts follow from a fixed step of 0.02 s of scaled time: 60 frames of 1/60 s make 1 s
    /// and 50 steps, half speed makes 25, and a scale of 0 makes none. A 0.05 s frame is longer
    /// than a step, so some frames must run several: 10 × 0.05 / 0.02 = 25.
    /// </summary>
    [Theory]
    // frame time (s), time scale, frames, expected fixed steps
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(1f / 60f, 0f, 60, 0)]
    [InlineData(1f / 60f, 0.5f, 60, 25)]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(0.05f, 1f, 10, 25)]
    public void FixedStepsFollowGameTime(float frameTime, float timeScale, int frames, int expectedSteps)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.Time.TimeScale = timeScale;
        host.RunFrames(frames);
        Assert.Equal(expectedSteps, host.Time.FixedStepCount);
        Assert.Equal(frames * frameTime, host.Time.UnscaledTime, 4);
        Assert.Equal(frames * frameTime * timeScale, host.Time.Time, 4);
    }

    [Fact]
    public void A_paused_host_holds_both_clocks_and_every_kind_of_wait_while_frames_and_input_go_on()
    {
        var host = new HeadlessHost();
        var done = new List<string>();
        host.StartTask(After(Wait.Seconds(0.5f), "game", done));
        host.StartTask(After(Wait.RealSeconds(0.5f), "real", done));
        // Running a few frames first puts both waits part-way through, so the pause has to hold
        // their progress and not just delay their start.
        host.RunFrames(6);
        host.Time.Paused = true;
        var clocks = (host.Time.Time, host.Time.UnscaledTime, host.Time.FixedStepCount);
        host.Input.PostKey(Ninefold.Engine.Input.Key.Enter);
        // At 1/60 s a frame this is 2 s, four times the length of either wait, so a wait that
        // still counted during the pause would have finished.
        host.RunFrames(120);

        Assert.Equal(clocks, (host.Time.Time, host.Time.UnscaledTime, host.Time.FixedStepCount));
        Assert.Empty(done);
        // Frames are counted during the pause too: 6 before it and 120 in it.
        Assert.Equal(126, host.Time.FrameCount);
        // The single PostKey counts as two input events, and both were taken in while the host was
        // paused.
        Assert.Equal(2, host.Input.EventCount);

        host.Time.Paused = false;
        host.RunFrames(30);
        // Both waits may end in the same frame, so the names are sorted and their order is not
        // tested.
        Assert.Equal(["game", "real"], done.Order());

        static IEnumerator<Wait?> After(Wait wait, string name, List<string> log)
        {
            yield return wait;
            log.Add(name);
        }
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        // A frame of exactly one fixed step, so "fixed" and the wait on Wait.FixedStep each appear
        // once in the log.
        var host = new HeadlessHost(frameTime: 0.02f);
        var obj = host.CreateObject("a");
        var c = obj.AddComponent(new Recorder());
        host.StartTask(Routine(c.Log, host));
        host.RunFrame(0.02);
        // The task resumes after the components' FixedUpdate and before their Update. Code that
        // waits for a fixed step relies on seeing that step's results.
        Assert.Equal(["c:created", "task:first", "c:first@0", "c:fixed", "task:after-fixed", "c:update", "c:late"], c.Log);

        static IEnumerator<Wait?> Routine(List<string> log, GameHost host)
        {
            log.Add("task:first");
            yield return Wait.FixedStep;
            log.Add("task:after-fixed");
        }
    }

    [Fact]
    public void ComponentCreatedAndDestroyedInOneFrameNeverStarts()
    {
        var host = new HeadlessHost();
        var obj = host.CreateObject("a");
        var c = obj.AddComponent(new Recorder());
        // Destroy only marks the object, which is why IsDestroyed is still false on the next line;
        // the frame that follows completes it. A component that has not started by then gets
        // OnDestroyed without OnFirstFrame or Update.
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        host.RunFrame(1 / 60.0);
        Assert.Equal(["c:created", "c:destroyed"], c.Log);
        Assert.True(obj.IsDestroyed);
        Assert.False(SceneObject.IsAlive(obj));
        Assert.Null(host.Scene.Find("a"));
    }

    [Fact]
    public void DestroyTakesChildrenAndIsDeferredToTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        var parent = host.CreateObject("parent");
        var child = parent.CreateChild("child");
        var pc = parent.AddComponent(new Recorder { Tag = "p" });
        var cc = child.AddComponent(new Recorder { Tag = "k" });
        // One frame gets both components past their start, and clearing the logs leaves only what
        // happens after Destroy.
        host.RunFrames(1);
        pc.Log.Clear();
        cc.Log.Clear();

        parent.Destroy();
        Assert.True(SceneObject.IsAlive(child));
        host.RunFrame(1 / 60.0);
        Assert.True(child.IsDestroyed);
        Assert.True(cc.IsDestroyed);
        Assert.Contains("k:destroyed", cc.Log);
        // The marked parent still gets its Update in that last frame, so other code can use the
        // object until the frame ends.
        Assert.Contains("p:update", pc.Log);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void InactiveObjectsDoNotUpdateAndStartWhenActivated()
    {
        var host = new HeadlessHost();
        var obj = host.CreateObject("a");
        // Deactivated before the component is added: OnCreated still runs at once, while
        // OnFirstFrame waits for activation.
        obj.SetActive(false);
        var c = obj.AddComponent(new Recorder());
        host.RunFrames(3);
        Assert.Equal(["c:created"], c.Log);
        obj.SetActive(true);
        host.RunFrame(1 / 60.0);
        // Frames 0, 1 and 2 passed while the object was inactive, so the first active frame is
        // number 3.
        Assert.Equal("c:first@3", c.Log[1]);
        Assert.Contains("c:update", c.Log);
    }

    [Fact]
    public void ErrorsAreLoggedAndTheFrameGoesOnUnlessRethrown()
    {
        var host = new HeadlessHost(rethrowErrors: false);
        var bad = host.CreateObject("bad").AddComponent(new Throwing());
        var good = host.CreateObject("good").AddComponent(new Recorder());
        host.RunFrames(2);
        // One throw in each of two frames gives two errors. The component therefore stays in the
        // update list after failing, and the good one keeps its update in both frames.
        Assert.Equal(2, host.ErrorCount);
        Assert.Equal(2, good.Log.Count(l => l == "c:update"));

        var strict = new HeadlessHost(rethrowErrors: true);
        strict.CreateObject("bad").AddComponent(new Throwing());
        Assert.Throws<InvalidOperationException>(() => strict.RunFrame(1 / 60.0));
        Assert.NotNull(bad);
    }

    [Fact]
    public void FindWalksNamesAndPaths()
    {
        var host = new HeadlessHost();
        var root = host.CreateObject("UIRoot");
        var top = root.CreateChild("Top");
        var deep = top.CreateChild("Label");
        root.CreateChild("Label2");
        // A bare name is searched through all levels below the root and must match in full, so
        // "Label2", a direct child, is not taken. A path must follow the hierarchy downwards,
        // which is why "Label/Top" finds nothing.
        Assert.Same(deep, root.Find("Label"));
        Assert.Same(deep, root.Find("Top/Label"));
        Assert.Null(root.Find("Label/Top"));
        Assert.Same(top, host.Scene.Find("Top"));
    }

    [Fact]
    public void WorldTransformComposesParentScaleRotationAndPosition()
    {
        var host = new HeadlessHost();
        var parent = host.CreateObject("p");
        parent.LocalPosition = new(100, 50, 0);
        parent.LocalRotationZ = 90;
        parent.LocalScale = new(2, 2, 1);
        var child = parent.CreateChild("c");
        child.LocalPosition = new(10, 0, 0);
        // Scale applies first, then rotation, then position: (10, 0) doubles to (20, 0), turns by
        // 90 degrees to (0, 20), and moves by (100, 50) to (100, 70).
        var world = child.WorldPosition;
        Assert.Equal(100f, world.X, 3);
        Assert.Equal(70f, world.Y, 3);

        // The setter has to undo the parent's transform: world (0, 0) becomes (-100, -50), turns
        // back to (-50, 100), and halves to a local position of (-25, 50).
        child.WorldPosition = new(0, 0, 0);
        Assert.Equal(0f, child.WorldPosition.X, 3);
        Assert.Equal(0f, child.WorldPosition.Y, 3);

        child.SetParent(null, worldPositionStays: true);
        // With no parent, local and world are the same, so keeping the world position changes the
        // local X from -25 to 0.
        Assert.Equal(0f, child.LocalPosition.X, 3);
        Assert.Contains(child, host.Scene.Roots);
    }

    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
