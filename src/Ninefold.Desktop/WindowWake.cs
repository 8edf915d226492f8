using System.Diagnostics;
using System.Runtime.InteropServices;
using Ninefold.Engine.Logging;

namespace Ninefold.Desktop;

/// <summary>
/// Lets the window loop sleep inside the window system's event wait (no polling at all) and still wake in
/// time for the game's next timer: a thread of its own sends an empty X client message to the game's
/// window when the time asked for comes, which ends the wait like any other event. The window is found on
/// the X server by its title and this process's id (the windowing library does not give out its X id).
/// Where there is no X server (or libX11 is missing) <see cref="Available"/> is false and the loop polls.
/// </summary>
internal sealed partial class WindowWake : IDisposable
{
    private const int ClientMessage = 33;

    private readonly string title;
    private readonly Stopwatch clock;
    private readonly Thread? thread;
    private readonly object gate = new();
    private double dueAt = double.PositiveInfinity;
    private bool stopping;
    private nint display;
    private nuint window;

    /// <summary>Starts the waking thread for the window of <paramref name="windowTitle"/>; times are read on <paramref name="loopClock"/>.</summary>
    public WindowWake(string windowTitle, Stopwatch loopClock)
    {
        title = windowTitle;
        clock = loopClock;
        try
        {
            display = OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? X11.XOpenDisplay(0) : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            display = 0;
        }

        if (display == 0)
        {
            return;
        }

        window = FindWindow();
        if (window == 0)
        {
            EngineLog.Warning("The game's X window was not found; the idle loop polls instead of waiting for events.");
            X11.XCloseDisplay(display);
            display = 0;
            return;
        }

        thread = new Thread(Run) { IsBackground = true, Name = "Window wake" };
        thread.Start();
    }

    /// <summary>Wakes sent so far (the loop tells its own wakes from the window system's events).</summary>
    public long Sent => Interlocked.Read(ref sent);

    private long sent;

    /// <summary>True when the loop may block in the event wait: a wake can end it.</summary>
    public bool Available => thread is not null;

    /// <summary>Wakes the window at <paramref name="at"/> seconds on the loop's clock (replacing an earlier request).</summary>
    public void WakeAt(double at)
    {
        lock (gate)
        {
            dueAt = at;
            Monitor.Pulse(gate);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.Pulse(gate);
        }

        thread?.Join(1000);
        if (display != 0)
        {
            X11.XCloseDisplay(display);
            display = 0;
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (gate)
            {
                while (!stopping)
                {
                    var wait = dueAt - clock.Elapsed.TotalSeconds;
                    if (wait <= 0)
                    {
                        break;
                    }

                    Monitor.Wait(gate, double.IsPositiveInfinity(wait) ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(Math.Min(wait, 3600)));
                }

                if (stopping)
                {
                    return;
                }

                dueAt = double.PositiveInfinity;
            }

            Send();
        }
    }

    private unsafe void Send()
    {
        // XClientMessageEvent, 64-bit layout: type, serial, send_event, display, window, message_type, format, data.
        var e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = ClientMessage;
        *(nint*)(e + 24) = display;
        *(nuint*)(e + 32) = window;
        *(int*)(e + 48) = 32;
        _ = X11.XSendEvent(display, window, 0, 0, e);
        _ = X11.XFlush(display);
        Interlocked.Increment(ref sent);
    }

    // The window whose name is the title and whose _NET_WM_PID is this process, a few levels under the root
    // (a window manager puts its frame in between).
    private unsafe nuint FindWindow()
    {
        var pidAtom = X11.XInternAtom(display, "_NET_WM_PID", 1);
        var pid = (ulong)Environment.ProcessId;
        var pending = new List<(nuint Window, int Depth)> { (X11.XDefaultRootWindow(display), 0) };
        while (pending.Count > 0)
        {
            var (w, depth) = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (depth > 0 && NameIs(w) && (pidAtom == 0 || PidOf(w, pidAtom) is var p && (p == 0 || p == pid)))
            {
                return w;
            }

            if (depth >= 3 || X11.XQueryTree(display, w, out _, out _, out var children, out var count) == 0)
            {
                continue;
            }

            for (var i = 0; i < count; i++)
            {
                pending.Add((children[i], depth + 1));
            }

            if (children != null)
            {
                _ = X11.XFree(children);
            }
        }

        return 0;
    }

    private unsafe bool NameIs(nuint w)
    {
        if (X11.XFetchName(display, w, out var name) == 0 || name == 0)
        {
            return false;
        }

        var s = Marshal.PtrToStringUTF8(name);
        _ = X11.XFree((void*)name);
        return s == title;
    }

    private unsafe ulong PidOf(nuint w, nuint atom)
    {
        if (X11.XGetWindowProperty(display, w, atom, 0, 1, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
        {
            return 0;
        }

        var pid = items > 0 && format == 32 ? *(ulong*)data : 0;
        _ = X11.XFree((void*)data);
        return pid;
    }

    private static unsafe partial class X11
    {
        private const string Lib = "libX11.so.6";

        [LibraryImport(Lib)]
        public static partial nint XOpenDisplay(nint name);

        [LibraryImport(Lib)]
        public static partial int XCloseDisplay(nint display);

        [LibraryImport(Lib)]
        public static partial nuint XDefaultRootWindow(nint display);

        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
        public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

        [LibraryImport(Lib)]
        public static partial int XQueryTree(nint display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);

        [LibraryImport(Lib)]
        public static partial int XFetchName(nint display, nuint w, out nint name);

        [LibraryImport(Lib)]
        public static partial int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
            out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

        [LibraryImport(Lib)]
        public static partial int XSendEvent(nint display, nuint w, int propagate, nint eventMask, void* e);

        [LibraryImport(Lib)]
        public static partial int XFlush(nint display);

        [LibraryImport(Lib)]
        public static partial int XFree(void* data);
    }
}
