using System.Runtime.InteropServices;

namespace Ninefold.Desktop;

/// <summary>
/// Lets the window loop sleep until the window system has an event for the window, a time given comes, or
/// another thread asks for the loop (a quit signal): one <c>poll</c> on the window's X connection and on a
/// pipe of its own, with the time as its timeout. Nothing runs while it sleeps (no thread, no timer), and a
/// wake from another thread needs no X server: a server that hangs or has gone cannot keep a quit request
/// from the loop. The X connection is the window's own (the GL context's display, current on the loop's
/// thread), so what wakes it is exactly what the window would be told. Where that is not there (no X11, GL
/// through EGL) <see cref="Available"/> is false and the loop keeps to timed sleeps.
/// <para>The same connection tells the loop when part of the window was uncovered (<see cref="TakeExposed"/>):
/// raylib does not say, and a picture left alone (an idle window, a partial frame) would keep another
/// window's pixels there until something else redraws it.</para>
/// </summary>
internal sealed partial class EventWait : IDisposable
{
    private const short PollIn = 0x001;
    private const int EINTR = 4;
    private const int ONonBlock = 0x800;
    private const int OCloseOnExec = 0x80000;

    private readonly nint display;
    private readonly int connection = -1;
    private readonly int[] pipe = [-1, -1];

    /// <summary>Opens the wait for the window whose GL context is current on the calling thread.</summary>
    public EventWait()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            display = Native.glXGetCurrentDisplay();
            if (display == 0)
            {
                return;
            }

            connection = Native.XConnectionNumber(display);
            if (connection < 0 || !OpenPipe(pipe))
            {
                connection = -1;
                pipe[0] = pipe[1] = -1;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            display = 0;
            connection = -1;
        }
    }

    /// <summary>True when the loop may sleep here: the window's events and <see cref="Wake"/> end it.</summary>
    public bool Available => connection >= 0 && pipe[0] >= 0;

    /// <summary>Wakes ended by <see cref="Wake"/> so far.</summary>
    public long Woken => Interlocked.Read(ref woken);

    private long woken;

    /// <summary>
    /// Sleeps at most <paramref name="seconds"/> (rounded up to a millisecond; infinite for +infinity) until the
    /// window has an event or <see cref="Wake"/> is called. Returns true when it ended for one of those,
    /// false when the time ran out. Call on the window's thread, between two polls of the window's events.
    /// </summary>
    public unsafe bool Sleep(double seconds)
    {
        if (!Available)
        {
            return false;
        }

        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = connection, Events = PollIn };
        fds[1] = new PollFd { Fd = pipe[0], Events = PollIn };
        var end = Environment.TickCount64 + Timeout(seconds);
        while (true)
        {
            // Events already read off the connection (while drawing, say) wait in the client's queue: the
            // socket would not show them.
            if (Native.XPending(display) > 0)
            {
                return true;
            }

            var wait = double.IsPositiveInfinity(seconds) ? -1 : (int)Math.Max(0, end - Environment.TickCount64);
            fds[0].Revents = fds[1].Revents = 0;
            var ready = Native.poll(fds, 2, wait);
            if (ready < 0 && Marshal.GetLastPInvokeError() == EINTR)
            {
                continue;
            }

            if (ready <= 0)
            {
                return false;
            }

            if (fds[1].Revents != 0)
            {
                Drain();
                return true;
            }

            // The connection: events, or an error the next poll of the window's events reports.
            if ((fds[0].Revents & PollIn) == 0 || Native.XPending(display) > 0)
            {
                return true;
            }
        }
    }

    /// <summary>
    /// True when the window was uncovered (an X Expose) since the last look: its pixels there are gone until
    /// a whole frame is presented. Call just before the window's events are polled, which takes them off
    /// the connection; this reads what has arrived and looks through it, leaving every event for the window.
    /// </summary>
    public unsafe bool TakeExposed()
    {
        if (display == 0)
        {
            return false;
        }

        // The predicate sees each queued event once and takes none, so the scan removes nothing.
        var seen = 0;
        XEvent unused;
        _ = Native.XCheckIfEvent(display, &unused, &SeeExpose, (nint)(&seen));
        return seen != 0;
    }

    private const int Expose = 12;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe int SeeExpose(nint display, XEvent* e, nint seen)
    {
        // Called with the display locked: nothing here may call into libX11.
        if (e->Type == Expose)
        {
            *(int*)seen = 1;
        }

        return 0;
    }

    /// <summary>Room for one XEvent (24 longs); only its type, the first field, is read.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    /// <summary>Ends a <see cref="Sleep"/> now or the next one at once; safe from any thread, a signal handler's included.</summary>
    public unsafe void Wake()
    {
        if (pipe[1] < 0)
        {
            return;
        }

        byte b = 1;
        _ = Native.write(pipe[1], &b, 1);
        Interlocked.Increment(ref woken);
    }

    public void Dispose()
    {
        for (var i = 0; i < 2; i++)
        {
            if (pipe[i] >= 0)
            {
                _ = Native.close(pipe[i]);
                pipe[i] = -1;
            }
        }
    }

    private static unsafe bool OpenPipe(int[] ends)
    {
        var fds = stackalloc int[2];
        if (Native.pipe2(fds, ONonBlock | OCloseOnExec) != 0)
        {
            return false;
        }

        ends[0] = fds[0];
        ends[1] = fds[1];
        return true;
    }

    private static long Timeout(double seconds) =>
        double.IsNaN(seconds) || seconds <= 0 ? 0 : seconds >= int.MaxValue / 1000.0 ? int.MaxValue : (long)Math.Ceiling(seconds * 1000);

    private unsafe void Drain()
    {
        var buffer = stackalloc byte[64];
        while (Native.read(pipe[0], buffer, 64) > 0)
        {
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private static unsafe partial class Native
    {
        [LibraryImport("libGL.so.1")]
        public static partial nint glXGetCurrentDisplay();

        [LibraryImport("libX11.so.6")]
        public static partial int XConnectionNumber(nint display);

        [LibraryImport("libX11.so.6")]
        public static partial int XPending(nint display);

        [LibraryImport("libX11.so.6")]
        public static partial int XCheckIfEvent(nint display, XEvent* e, delegate* unmanaged[Cdecl]<nint, XEvent*, nint, int> predicate, nint arg);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int poll(PollFd* fds, nuint count, int timeout);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int pipe2(int* fds, int flags);

        [LibraryImport("libc")]
        public static partial nint write(int fd, byte* data, nuint count);

        [LibraryImport("libc")]
        public static partial nint read(int fd, byte* data, nuint count);

        [LibraryImport("libc")]
        public static partial int close(int fd);
    }
}
