using System.Buffers;
using Ninefold.Engine.Logging;

namespace Ninefold.Game.Core;

/// <summary>
/// The process-wide event hub: named events with one untyped payload. A listener's identity is its
/// receiver and method (delegate equality), so a component can unregister with a freshly made delegate
/// of the same method. Listeners can also be recorded in a named group and dropped together.
/// A listener of a whole-number payload can be an <see cref="IntListener"/>: a number sent with the
/// <see cref="dispathEvent(string, int)"/> overload reaches it unboxed, and is boxed (once per dispatch)
/// only when other listeners of the name take objects.
/// Main thread only; no locking.
/// </summary>
public static class DispathMethod
{
    /// <summary>A listener: takes the dispatched payload (any object, or null).</summary>
    public delegate void MethodDelgate(object? list);

    /// <summary>A listener of a whole-number payload.</summary>
    public delegate void IntListener(int value);

    private const string LoggedMark = "Ninefold.DispathMethod.Logged";

    /// <summary>
    /// Sees the name of every event dispatched, listened to or not, before its listeners run (tools and
    /// tests trace with it: the replay tool's event list). Null in play, which costs one null check per
    /// dispatch and no allocation.
    /// </summary>
    public static Action<string>? Observer { get; set; }

    /// <summary>Listeners by event name, in registration order. A cleared name maps to null.</summary>
    private static readonly Dictionary<string, List<MethodDelgate>?> hash = new(StringComparer.Ordinal);

    /// <summary>Groups: listener → the one event name it was recorded under, in insertion order.</summary>
    private static readonly Dictionary<string, OrderedDictionary<MethodDelgate, string>> m_EventTeam = new(StringComparer.Ordinal);

    /// <summary>Adds a listener at the end of the name's list; an equal listener already there is kept as is.</summary>
    public static void registerEvent(string commandName, MethodDelgate funName)
    {
        if (commandName is null || funName is null)
        {
            return;
        }

        if (!hash.TryGetValue(commandName, out var list) || list is null)
        {
            list = [];
            hash[commandName] = list;
        }

        // Scanning from the end: a component re-registering usually registered last.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Equals(funName))
            {
                return;
            }
        }

        list.Add(funName);
    }

    /// <summary>
    /// Adds a whole-number listener at the end of the name's list (an equal one already there is kept as is).
    /// An object payload reaches it as <see cref="CommonFunction.ConvertInt2"/> reads it. Returns the
    /// listener as it stands in the list, for <see cref="removeEvent(string, MethodDelgate)"/>.
    /// </summary>
    public static MethodDelgate? registerIntEvent(string commandName, IntListener funName)
    {
        if (commandName is null || funName is null)
        {
            return null;
        }

        if (FindInt(commandName, funName) is { } present)
        {
            return present;
        }

        var adapter = new IntAdapter(funName).Call;
        registerEvent(commandName, adapter);
        return adapter;
    }

    /// <summary>As <see cref="registerIntEvent"/>, and records the listener in the group.</summary>
    public static void registerIntEvent2(string TeamName, string commandName, IntListener funName)
    {
        if (TeamName is null || commandName is null || funName is null)
        {
            return;
        }

        registerEvent2(TeamName, commandName, registerIntEvent(commandName, funName)!);
    }

    /// <summary>Removes the last whole-number listener equal to <paramref name="funName"/>.</summary>
    public static void removeIntEvent(string commandName, IntListener funName)
    {
        if (commandName is not null && funName is not null && FindInt(commandName, funName) is { } present)
        {
            removeEvent(commandName, present);
        }
    }

    /// <summary>Removes the last listener equal to <paramref name="funName"/>; absent names and listeners are ignored.</summary>
    public static void removeEvent(string commandName, MethodDelgate funName)
    {
        if (commandName is null || funName is null || !hash.TryGetValue(commandName, out var list) || list is null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Equals(funName))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Clears a name: all its listeners are dropped until someone registers under it again.</summary>
    public static void removeEvent(string commandName)
    {
        if (commandName is not null && hash.ContainsKey(commandName))
        {
            hash[commandName] = null;
        }
    }

    /// <summary>
    /// Calls every listener of the name, in order, with <paramref name="list"/> as payload. The listeners are
    /// copied first, so registrations and removals made during the dispatch take effect from the next one.
    /// A listener that throws ends the dispatch; the error is logged with the event name and reaches the sender.
    /// <paramref name="remote"/> and <paramref name="oldList"/> are unused (senders pass false and null).
    /// </summary>
    public static void dispathEvent(string commandName, object? list = null, bool remote = false, object? oldList = null)
    {
        var payload = new ObjectPayload(list);
        Dispatch(commandName, ref payload);
    }

    /// <summary>
    /// As <see cref="dispathEvent(string, object?, bool, object?)"/> with a whole number: whole-number
    /// listeners get it as it is; the others get it boxed, one box shared by all of them.
    /// </summary>
    public static void dispathEvent(string commandName, int value)
    {
        var payload = new IntPayload(value);
        Dispatch(commandName, ref payload);
    }

    /// <summary>What one dispatch hands each listener; a struct, so the dispatch is specialised and allocates nothing.</summary>
    private interface IPayload
    {
        void Deliver(MethodDelgate listener);
    }

    private readonly struct ObjectPayload(object? list) : IPayload
    {
        public void Deliver(MethodDelgate listener) => listener(list);
    }

    private struct IntPayload(int value) : IPayload
    {
        private object? boxed;

        public void Deliver(MethodDelgate listener)
        {
            if (listener.Target is IntAdapter adapter)
            {
                adapter.Listener(value);
            }
            else
            {
                listener(boxed ??= value);
            }
        }
    }

    private static void Dispatch<TPayload>(string commandName, ref TPayload payload)
        where TPayload : struct, IPayload
    {
        // Seen before the listener lookup, so events nobody listens to are observed as well.
        Observer?.Invoke(commandName);
        if (commandName is null || !hash.TryGetValue(commandName, out var listeners) || listeners is null || listeners.Count == 0)
        {
            return;
        }

        // A pooled copy: dispatching is frequent (every clear, every score change) and should not allocate.
        var count = listeners.Count;
        var copy = ArrayPool<MethodDelgate>.Shared.Rent(count);
        listeners.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                payload.Deliver(copy[i]);
            }
        }
        catch (Exception e) when (LogFailure(commandName, e))
        {
            // Never reached: the filter logs and lets the error go on to the sender.
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<MethodDelgate>.Shared.Return(copy);
        }
    }

    /// <summary>Registers under the name and records the listener in the group (replacing a name recorded before).</summary>
    public static void registerEvent2(string TeamName, string commandName, MethodDelgate funName)
    {
        if (TeamName is null || commandName is null || funName is null)
        {
            return;
        }

        registerEvent(commandName, funName);
        if (!m_EventTeam.TryGetValue(TeamName, out var team))
        {
            team = [];
            m_EventTeam[TeamName] = team;
        }

        team[funName] = commandName;
    }

    /// <summary>Removes one group record, but only when the group records the listener under that name.</summary>
    public static void removeEvent3(string TeamName, string commandName, MethodDelgate funName)
    {
        if (TeamName is null || commandName is null || funName is null || !m_EventTeam.TryGetValue(TeamName, out var team))
        {
            return;
        }

        if (!team.TryGetValue(funName, out var recorded) || !string.Equals(recorded, commandName, StringComparison.Ordinal))
        {
            return;
        }

        removeEvent(commandName, funName);
        team.Remove(funName);
        if (team.Count == 0)
        {
            m_EventTeam.Remove(TeamName);
        }
    }

    /// <summary>Removes every listener of the group from the name recorded for it, then deletes the group.</summary>
    public static void removeEvent2(string TeamName)
    {
        if (TeamName is null || !m_EventTeam.TryGetValue(TeamName, out var team))
        {
            return;
        }

        m_EventTeam.Remove(TeamName);
        for (var i = 0; i < team.Count; i++)
        {
            var record = team.GetAt(i);
            removeEvent(record.Value, record.Key);
        }
    }

    /// <summary>Number of listeners registered under a name (0 for absent or cleared names).</summary>
    public static int ListenerCount(string commandName) =>
        commandName is not null && hash.TryGetValue(commandName, out var list) && list is not null ? list.Count : 0;

    /// <summary>Whether a group exists (it goes once its last record is removed).</summary>
    public static bool HasGroup(string TeamName) => TeamName is not null && m_EventTeam.ContainsKey(TeamName);

    internal static void ResetForTests()
    {
        hash.Clear();
        m_EventTeam.Clear();
        Observer = null;
    }

    // The last listener of the name that is an adapter of a whole-number listener equal to funName.
    private static MethodDelgate? FindInt(string commandName, IntListener funName)
    {
        if (hash.TryGetValue(commandName, out var list) && list is not null)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].Target is IntAdapter adapter && adapter.Listener.Equals(funName))
                {
                    return list[i];
                }
            }
        }

        return null;
    }

    // A whole-number listener as it stands in a name's list: an object listener that reads the payload as a number.
    private sealed class IntAdapter
    {
        public IntAdapter(IntListener listener)
        {
            Listener = listener;
            Call = payload => Listener(CommonFunction.ConvertInt2(payload));
        }

        public IntListener Listener { get; }

        public MethodDelgate Call { get; }
    }

    private static bool LogFailure(string commandName, Exception e)
    {
        // Nested dispatches see the same error on its way out: only the innermost one logs it.
        if (e.Data.Contains(LoggedMark))
        {
            return false;
        }

        try
        {
            e.Data[LoggedMark] = true;
        }
        catch (ArgumentException)
        {
        }

        EngineLog.Error($"A listener of \"{commandName}\" failed: {e}");
        return false;
    }
}
