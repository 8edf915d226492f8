/*
 * Fixes the order in which MyBehaviour calls its steps, and checks Singleton, the MyDebug output
 * and the event-driven showing and hiding of HideObjectManager. The behaviour tests add a probe to
 * a scene object, run frames on Host and read the recorded steps. Logging tests set
 * MyDebug.IsDebugModle themselves, since the fixture's reset leaves it unset.
 */
using Ninefold.Engine.Logging;
using Ninefold.Game.Core;

namespace Ninefold.Tests.Game.Core;

public class ComponentBaseTests : CoreFixture
{
    /// <summary>
    /// Static and shared by the probes of all tests here, so the constructor empties it before each
    /// one; tests of one class run one after another by default.
    /// </summary>
    private static readonly List<string> Steps = [];

    private sealed class Probe : MyBehaviour
    {
        protected override void OnAwake() => Steps.Add("OnAwake");

        protected override void RegistEvent() => Steps.Add("RegistEvent");

        protected override void OnStart() => Steps.Add("OnStart");

        protected override void OnInit() => Steps.Add("OnInit");

        protected override void RemoveEvent() => Steps.Add("RemoveEvent");

        protected override void Destroy() => Steps.Add("Destroy");
    }

    private sealed class SelfDestroying : MyBehaviour
    {
        protected override void OnInit() => DestroyComponent();

        protected override void Destroy() => Steps.Add("Destroy");
    }

    private sealed class Service : Singleton<Service>
    {
        /// <summary>
        /// Counting constructor runs shows whether Instance made a new object or handed out the
        /// existing one.
        /// </summary>
        public Service() => Created++;

        public static int Created { get; set; }
    }

    public ComponentBaseTests()
    {
        Steps.Clear();
    }

    [Fact]
    public void StepsRunInTheirEngineMoments()
    {
        var obj = Host.CreateObject("A");
        obj.AddComponent<Probe>();
        // Both steps have run by the time AddComponent returns, with no frame in between; the
        // start steps wait for the next frame.
        Assert.Equal(["OnAwake", "RegistEvent"], Steps);

        Host.RunFrame(Frame);
        Assert.Equal(["OnAwake", "RegistEvent", "OnStart", "OnInit"], Steps);

        obj.Destroy();
        // Destroy just marks the object: the count is still 4 until the next frame runs the
        // tear-down steps.
        Assert.Equal(4, Steps.Count);
        Host.RunFrame(Frame);
        Assert.Equal(["OnAwake", "RegistEvent", "OnStart", "OnInit", "RemoveEvent", "Destroy"], Steps);
    }

    [Fact]
    public void CreatedAndDestroyedInOneFrameNeverStarts()
    {
        var obj = Host.CreateObject("A");
        obj.AddComponent<Probe>();
        obj.Destroy();
        Host.RunFrames(2);

        // The tear-down steps run even though OnStart and OnInit did not, so they must not rely on
        // anything set up there.
        Assert.Equal(["OnAwake", "RegistEvent", "RemoveEvent", "Destroy"], Steps);
    }

    [Fact]
    public void DestroyComponentIsTheEnginesDestroyNotTheTearDownStep()
    {
        var component = Host.CreateObject("A").AddComponent<SelfDestroying>();
        Host.RunFrame(Frame);

        // The request made in OnInit is carried out within the same frame, and the tear-down step
        // runs once as its consequence.
        Assert.True(component.IsDestroyed);
        Assert.Equal(["Destroy"], Steps);
    }

    [Fact]
    public void SingletonIsCreatedOnFirstUseAndForgottenByDispose()
    {
        // The instance is static and may remain from earlier use, so it is dropped and the count
        // zeroed before measuring.
        Service.Dispose();
        Service.Created = 0;

        var first = Service.Instance;
        Assert.Same(first, Service.Instance);
        Assert.Equal(1, Service.Created);

        Service.Dispose();
        Assert.NotSame(first, Service.Instance);
        Assert.Equal(2, Service.Created);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PrintErrorWritesOneLinePerElementAndAnEndLineOnlyWhenDebugging(bool debug)
    {
        MyDebug.IsDebugModle = () => debug;
        MyDebug.PrintError(new List<int> { 4, 5, 6 }, "cells");

        if (!debug)
        {
            Assert.Empty(Log.Lines);
            return;
        }

        Assert.Equal(
            [
                "--------( * _ * )-------cells-------[0]>>>4",
                "--------( * _ * )-------cells-------[1]>>>5",
                "--------( * _ * )-------cells-------[2]>>>6",
                "--------( * _ * )----------End----------",
            ],
            Errors);
    }

    [Fact]
    public void PrintOfASingleObjectAndWarningsCarryTheirTexts()
    {
        MyDebug.IsDebugModle = () => true;
        MyDebug.PrintWarning("board", "state");
        MyDebug.LogWarning("late");
        // A null object writes nothing, not even the End line, which is why Errors stays empty
        // below.
        MyDebug.PrintError(null, "nothing");

        Assert.Equal(
            [
                MyDebug.WarningTag + "--------( * _ * )-------state------[board]>>>",
                MyDebug.WarningTag + "--------( * _ * )----------End----------",
                MyDebug.WarningTag + "late",
            ],
            Log.Messages(LogLevel.Warning));
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithoutASwitchSourceAndForTracesNothingIsLogged()
    {
        MyDebug.LogError("e");
        MyDebug.LogWarning("w");
        // Even with the switch on, the plain and coloured traces write nothing; just errors and
        // warnings reach the log.
        MyDebug.IsDebugModle = () => true;
        MyDebug.Log("plain");
        MyDebug.Print(new object(), "p");
        MyDebug.LogRed("r");
        MyDebug.LogCyan(3);

        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void HideGroupsFollowTheirEvent()
    {
        var shown = Host.CreateObject("Board");
        var inverted = Host.CreateObject("LevelSelect");
        var other = Host.CreateObject("Other");
        var manager = Host.CreateObject("Hide").AddComponent(new HideObjectManager
        {
            m_Event = HideEvent.游戏中,
            m_List = [shown, null],
            m_ListInversion = [inverted],
        });
        var otherManager = Host.CreateObject("Hide2").AddComponent(new HideObjectManager
        {
            m_Event = HideEvent.关卡选择,
            m_List = [other],
        });
        // Registration is complete as soon as the component is added; no frame has run yet.
        Assert.True(manager.isregisterEvent);

        // False hides the objects of m_List and shows those of m_ListInversion. The null entry is
        // skipped, and a manager with another event leaves its objects alone.
        HideObjectManager.DispathEvent(HideEvent.游戏中, false);
        Assert.False(shown.ActiveSelf);
        Assert.True(inverted.ActiveSelf);
        Assert.True(other.ActiveSelf);

        // The event can also be raised by a string equal to the enum member's name.
        DispathMethod.dispathEvent("游戏中", true);
        Assert.True(shown.ActiveSelf);
        Assert.False(inverted.ActiveSelf);

        manager.SceneObject.Destroy();
        Host.RunFrame(Frame);
        Assert.False(manager.isregisterEvent);
        HideObjectManager.DispathEvent(HideEvent.游戏中, false);
        // The destroyed manager has unregistered itself, so the false no longer reaches its
        // object, while the other manager's registration is untouched.
        Assert.True(shown.ActiveSelf);
        Assert.True(otherManager.isregisterEvent);
    }
}
