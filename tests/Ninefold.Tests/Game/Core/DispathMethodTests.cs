/*
 * Pins the contract of the static event hub DispathMethod: listeners are kept per event name,
 * called in registration order, and told apart by receiver and method. The tests register methods
 * of small Receiver objects, dispatch by name, and compare the shared calls list with the exact
 * sequence expected. Later tests cover failing listeners, groups that are removed together, and
 * listeners taking an int beside those taking an object. The hub is static, so registrations live
 * outside the test object, which itself holds just the calls list.
 */
using Ninefold.Game.Core;

namespace Ninefold.Tests.Game.Core;

public class DispathMethodTests : CoreFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the list starts empty. The receivers of a test
    /// get this same list, which makes the order between them visible.
    /// </summary>
    private readonly List<string> calls = [];

    private sealed class Receiver(string name, List<string> calls)
    {
        /// <summary>
        /// Runs after the receiver's own line is recorded, so a nested dispatch or a throw from
        /// here comes after that line in calls.
        /// </summary>
        public Action<Receiver>? During { get; set; }

        public void On(object? payload)
        {
            // A null payload formats as nothing, which is why a dispatch without a payload is
            // expected as "other:".
            calls.Add($"{name}:{payload}");
            During?.Invoke(this);
        }

        /// <summary>
        /// The '#' marks a call through the int form; On writes ':' for the object form.
        /// </summary>
        public void OnNumber(int value) => calls.Add($"{name}#{value}");
    }

    [Fact]
    public void CallsListenersInRegistrationOrderWithPayload()
    {
        var a = new Receiver("a", calls);
        var b = new Receiver("b", calls);
        DispathMethod.registerEvent("TopUIViewScore", a.On);
        DispathMethod.registerEvent("TopUIViewScore", b.On);

        DispathMethod.dispathEvent("TopUIViewScore", 120, false, null);

        Assert.Equal(["a:120", "b:120"], calls);
    }

    [Fact]
    public void ListenerIdentityIsReceiverAndMethod()
    {
        var a = new Receiver("a", calls);
        var other = new Receiver("other", calls);
        DispathMethod.registerEvent("E", a.On);
        // Converting a.On again gives a different delegate object that is equal by target and
        // method. The hub takes it as a repeat, so the count is 2 (a and other), not 3.
        DispathMethod.registerEvent("E", new DispathMethod.MethodDelgate(a.On));
        DispathMethod.registerEvent("E", other.On);
        Assert.Equal(2, DispathMethod.ListenerCount("E"));

        // A freshly made delegate of the same receiver and method removes the registration.
        DispathMethod.removeEvent("E", new DispathMethod.MethodDelgate(a.On));
        DispathMethod.dispathEvent("E");

        Assert.Equal(["other:"], calls);
    }

    [Fact]
    public void RemovalDuringDispatchTakesEffectFromTheNextOne()
    {
        var a = new Receiver("a", calls);
        var b = new Receiver("b", calls);
        // Takes b out while the first dispatch is between a and b. That dispatch still reaches b
        // ("b:1"), and the second one does not.
        a.During = _ => DispathMethod.removeEvent("E", b.On);
        DispathMethod.registerEvent("E", a.On);
        DispathMethod.registerEvent("E", b.On);

        DispathMethod.dispathEvent("E", 1);
        DispathMethod.dispathEvent("E", 2);

        Assert.Equal(["a:1", "b:1", "a:2"], calls);
    }

    [Fact]
    public void RegistrationDuringDispatchTakesEffectFromTheNextOne()
    {
        var a = new Receiver("a", calls);
        var c = new Receiver("c", calls);
        // a runs in both dispatches and so registers c twice. c misses payload 1, because the
        // running dispatch does not see it, and gets payload 2 once.
        a.During = _ => DispathMethod.registerEvent("E", c.On);
        DispathMethod.registerEvent("E", a.On);

        DispathMethod.dispathEvent("E", 1);
        DispathMethod.dispathEvent("E", 2);

        Assert.Equal(["a:1", "a:2", "c:2"], calls);
    }

    [Fact]
    public void NestedDispatchOfTheSameNameFinishesBeforeTheOuterGoesOn()
    {
        var a = new Receiver("a", calls);
        var b = new Receiver("b", calls);
        var depth = 0;
        a.During = _ =>
        {
            // Lets just the first call of a dispatch again. The nested call finds depth at 1 and
            // stops; without the guard a would recurse without end.
            if (depth++ == 0)
            {
                DispathMethod.dispathEvent("E", "inner");
            }
        };
        DispathMethod.registerEvent("E", a.On);
        DispathMethod.registerEvent("E", b.On);

        DispathMethod.dispathEvent("E", "outer");

        // a records "outer", then starts the inner dispatch, which runs through a and b completely
        // before the outer one reaches b.
        Assert.Equal(["a:outer", "a:inner", "b:inner", "b:outer"], calls);
    }

    [Fact]
    public void ClearedNameCallsNobodyAndStartsAFreshList()
    {
        var a = new Receiver("a", calls);
        var l = new Receiver("l", calls);
        DispathMethod.registerEvent("X", a.On);

        // With no listener given, removeEvent clears the whole name. The later registration of l
        // must not bring a back.
        DispathMethod.removeEvent("X");
        DispathMethod.dispathEvent("X", 1);
        DispathMethod.registerEvent("X", l.On);
        DispathMethod.dispathEvent("X", 2);

        Assert.Equal(["l:2"], calls);
    }

    [Fact]
    public void AbsentNamesAndListenersAreIgnored()
    {
        var a = new Receiver("a", calls);
        DispathMethod.dispathEvent("nobody", 1);
        DispathMethod.removeEvent("nobody", a.On);
        DispathMethod.removeEvent("nobody");
        DispathMethod.removeEvent2("no group");
        DispathMethod.removeEvent3("no group", "nobody", a.On);
        // The null-forgiving mark silences the compiler and still passes null: a null name has to
        // be ignored, not throw.
        DispathMethod.dispathEvent(null!, 1);

        Assert.Empty(calls);
        // Ignoring is also silent: none of the calls above may leave a log line.
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void FailingListenerEndsTheDispatchIsLoggedWithTheNameAndReachesTheSender()
    {
        // On records before it calls During, so "a:5" is in the list although a fails.
        var a = new Receiver("a", calls) { During = _ => throw new InvalidOperationException("boom") };
        var b = new Receiver("b", calls);
        DispathMethod.registerEvent("GOALItem201", a.On);
        DispathMethod.registerEvent("GOALItem201", b.On);

        // The listener's own exception comes out of dispathEvent unwrapped, and b, registered
        // after a, is not called.
        var error = Assert.Throws<InvalidOperationException>(() => DispathMethod.dispathEvent("GOALItem201", 5));

        Assert.Equal("boom", error.Message);
        Assert.Equal(["a:5"], calls);
        var line = Assert.Single(Errors);
        Assert.Contains("\"GOALItem201\"", line, StringComparison.Ordinal);
        Assert.Contains("boom", line, StringComparison.Ordinal);
    }

    [Fact]
    public void FailureInsideANestedDispatchIsLoggedOnceUnderTheInnerName()
    {
        // The exception crosses two dispatches on its way out. The inner one logs it, and the
        // outer one must pass it on without a second error line.
        var outer = new Receiver("outer", calls) { During = _ => DispathMethod.dispathEvent("Inner") };
        var inner = new Receiver("inner", calls) { During = _ => throw new InvalidOperationException("deep") };
        DispathMethod.registerEvent("Outer", outer.On);
        DispathMethod.registerEvent("Inner", inner.On);

        Assert.Throws<InvalidOperationException>(() => DispathMethod.dispathEvent("Outer"));

        Assert.Contains("\"Inner\"", Assert.Single(Errors), StringComparison.Ordinal);
        // The pooled copies were handed back: the hub still works.
        DispathMethod.removeEvent("Inner");
        DispathMethod.dispathEvent("Outer");
        // The three calls are outer and inner from the failed round, then outer alone: its nested
        // dispatch now finds no listener under "Inner".
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void GroupRemovalDropsOnlyTheLastRecordedName()
    {
        var l = new Receiver("l", calls);
        DispathMethod.registerEvent2("TopUIViewEventGroup", "E1", l.On);
        // The same listener is recorded again in the group, and "E2" takes the place of "E1" as
        // its name. Removing the group therefore leaves l registered under "E1".
        DispathMethod.registerEvent2("TopUIViewEventGroup", "E2", l.On);

        DispathMethod.removeEvent2("TopUIViewEventGroup");
        DispathMethod.dispathEvent("E1", 1);
        DispathMethod.dispathEvent("E2", 2);

        Assert.Equal(["l:1"], calls);
        Assert.False(DispathMethod.HasGroup("TopUIViewEventGroup"));
    }

    [Fact]
    public void GroupRemovalDropsEveryRecordedListener()
    {
        var a = new Receiver("a", calls);
        var b = new Receiver("b", calls);
        var keep = new Receiver("keep", calls);
        DispathMethod.registerEvent2("G", "TopUIViewMoves", a.On);
        DispathMethod.registerEvent2("G", "GameBeginMoveEnd", b.On);
        // Registered without the group, so it has to survive the removal although it shares its
        // event name with a.
        DispathMethod.registerEvent("TopUIViewMoves", keep.On);

        DispathMethod.removeEvent2("G");
        DispathMethod.dispathEvent("TopUIViewMoves");
        DispathMethod.dispathEvent("GameBeginMoveEnd");

        Assert.Equal(["keep:"], calls);
    }

    [Theory]
    [InlineData("E", true)]
    [InlineData("Other", false)]
    public void RemoveEvent3RemovesOnlyUnderTheRecordedName(string nameGiven, bool removed)
    {
        var l = new Receiver("l", calls);
        DispathMethod.registerEvent2("G", "E", l.On);
        DispathMethod.registerEvent("Other", l.On);

        // With "E" the record matches: the listener leaves "E" and the emptied group disappears.
        // With "Other" nothing changes, although l is registered there, because the group holds it
        // under "E".
        DispathMethod.removeEvent3("G", nameGiven, l.On);

        Assert.Equal(removed ? 0 : 1, DispathMethod.ListenerCount("E"));
        Assert.Equal(1, DispathMethod.ListenerCount("Other"));
        // The group goes with its last record.
        Assert.Equal(!removed, DispathMethod.HasGroup("G"));
    }

    [Fact]
    public void StaticHandlersAreIdentifiedByTheirMethod()
    {
        // The counter is static and outlives the test instance, so it is set back before use.
        StaticCalls = 0;
        DispathMethod.registerEvent("S", StaticHandler);
        DispathMethod.registerEvent("S", StaticHandler);
        DispathMethod.dispathEvent("S");
        DispathMethod.removeEvent("S", StaticHandler);
        DispathMethod.dispathEvent("S");

        // The double registration counts once, and the dispatch after the removal adds nothing. A
        // static method has no receiver, so the method alone decides equality.
        Assert.Equal(1, StaticCalls);
    }

    private static int StaticCalls { get; set; }

    private static void StaticHandler(object? payload) => StaticCalls++;

    // A number sent either way reaches both kinds of listener, in registration order, each in its own form.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NumberListenersAndObjectListenersShareOneOrder(bool sentAsNumber)
    {
        var a = new Receiver("a", calls);
        var b = new Receiver("b", calls);
        DispathMethod.registerIntEvent("E", a.OnNumber);
        DispathMethod.registerEvent("E", b.On);
        DispathMethod.registerIntEvent2("G", "E", b.OnNumber);

        if (sentAsNumber)
        {
            DispathMethod.dispathEvent("E", 1250);
        }
        else
        {
            // The cast boxes the number, so it travels as an object payload; the int listeners
            // must still get 1250.
            DispathMethod.dispathEvent("E", (object)1250);
        }

        Assert.Equal(["a#1250", "b:1250", "b#1250"], calls);
    }

    [Fact]
    public void NumberListenerIdentityIsReceiverAndMethodAndGroupsDropIt()
    {
        var a = new Receiver("a", calls);
        var other = new Receiver("other", calls);
        DispathMethod.registerIntEvent("E", a.OnNumber);
        DispathMethod.registerIntEvent("E", new DispathMethod.IntListener(a.OnNumber));
        DispathMethod.registerIntEvent2("G", "E", other.OnNumber);
        Assert.Equal(2, DispathMethod.ListenerCount("E"));

        // A string payload is read as a number, as the object listeners of the score read it.
        DispathMethod.dispathEvent("E", "7");
        // Removal works with an equal delegate made on the spot, so from payload 8 on just other
        // is called.
        DispathMethod.removeIntEvent("E", new DispathMethod.IntListener(a.OnNumber));
        DispathMethod.dispathEvent("E", 8);
        // The group drops its int listener as well, which leaves "E" empty before payload 9 is
        // sent.
        DispathMethod.removeEvent2("G");
        DispathMethod.dispathEvent("E", 9);

        Assert.Equal(["a#7", "other#7", "other#8"], calls);
        Assert.Equal(0, DispathMethod.ListenerCount("E"));
    }
}
