using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

// Watches the next window a program maps on the X display: prints "ready" once it listens, then, when the
// picture has stayed the same for QUIET_MS (or TIMEOUT_MS after the start have passed), one line
// "MAPPED_MS CHANGED_MS" in Unix milliseconds: when the window was mapped and when the grab that first saw
// its final picture came back. The window's whole picture is read back (XGetImage) in a tight loop, a few
// milliseconds a grab, so a change is seen within one grab of happening.
//   PictureWatch [QUIET_MS] [TIMEOUT_MS]
var quietMs = args.Length > 0 ? long.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2000;
var timeoutMs = args.Length > 1 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20000;
return Watch.Run(quietMs, timeoutMs);

internal static unsafe partial class Watch
{
    private const long SubstructureNotifyMask = 1L << 19;
    private const int MapNotify = 19;
    private const int ZPixmap = 2;

    public static int Run(long quietMs, long timeoutMs)
    {
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            Console.Error.WriteLine("PictureWatch: no display");
            return 1;
        }

        // A window that goes away between two grabs is an error reply, not the end of this program.
        XSetErrorHandler(&IgnoreError);
        var root = XDefaultRootWindow(display);
        XSelectInput(display, root, SubstructureNotifyMask);
        XSync(display, 0);
        var started = Now();
        Console.WriteLine("ready");
        Console.Out.Flush();

        var ev = stackalloc long[24];
        nint window = 0;
        long mapped = 0;
        while (window == 0)
        {
            if (Now() - started > timeoutMs)
            {
                Console.WriteLine("0 0");
                return 2;
            }

            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                // XMapEvent: type, serial, send_event, display, event (the parent), window, override_redirect
                // (a menu or tooltip, not the program's window).
                if ((int)ev[0] == MapNotify && ev[4] == root && (int)ev[6] == 0)
                {
                    window = (nint)ev[5];
                    mapped = Now();
                    break;
                }
            }

            if (window == 0)
            {
                Thread.Sleep(1);
            }
        }

        byte[] last = [];
        var changed = mapped;
        var quietSince = Now();
        while (Now() - quietSince < quietMs && Now() - started < timeoutMs)
        {
            uint w = 0, h = 0;
            if (XGetGeometry(display, window, out _, out _, out _, out w, out h, out _, out _) == 0 || w == 0 || h == 0)
            {
                Thread.Sleep(2);
                continue;
            }

            var image = XGetImage(display, window, 0, 0, w, h, ~0UL, ZPixmap);
            if (image == null)
            {
                Thread.Sleep(2);
                continue;
            }

            var at = Now();
            var bytes = new ReadOnlySpan<byte>(image->Data, image->BytesPerLine * image->Height);
            if (!bytes.SequenceEqual(last))
            {
                last = bytes.ToArray();
                changed = at;
                quietSince = at;
            }

            _ = XDestroyImage(image);
            Thread.Sleep(1);
        }

        Console.WriteLine($"{mapped} {changed}");
        return 0;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public byte* Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(nint display, nint window, long mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, long* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial XImage* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(XImage* image);
}
