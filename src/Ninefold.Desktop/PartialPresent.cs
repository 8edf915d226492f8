using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// Shows a rectangle of the back buffer instead of swapping the whole of it (GLX_MESA_copy_sub_buffer), on
/// Mesa's software rasteriser only. There the back buffer is a picture in memory that a copy leaves as it was,
/// so a frame that changes a small part of the window (the lane-arrow wave over a board at rest) needs to
/// redraw and send only that part. Whole frames are still swapped (the copy of the whole window costs more
/// than the swap): the software rasteriser's swap leaves its back buffer as it was too, so the next partial
/// frame starts from the picture on screen (NINEFOLD_VERIFY_LAYERS=1 checks it frame by frame). Elsewhere (a
/// GPU, whose back buffers take turns; another GL) <see cref="Create"/> returns null and every frame is swapped.
/// NINEFOLD_WHOLE_PRESENT=1 keeps to the swap (for comparing).
/// </summary>
internal sealed unsafe partial class PartialPresent
{
    private readonly nint display;
    private readonly nuint drawable;
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> copySubBuffer;

    private PartialPresent(nint display, nuint drawable, delegate* unmanaged<nint, nuint, int, int, int, int, void> copySubBuffer)
    {
        this.display = display;
        this.drawable = drawable;
        this.copySubBuffer = copySubBuffer;
    }

    /// <summary>For the window whose GL context is current on the calling thread; null where it cannot work.</summary>
    public static PartialPresent? Create()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("NINEFOLD_WHOLE_PRESENT") == "1")
        {
            return null;
        }

        try
        {
            var renderer = Marshal.PtrToStringUTF8(Native.glGetString(0x1F01)) ?? string.Empty;
            if (!renderer.Contains("llvmpipe", StringComparison.Ordinal) && !renderer.Contains("softpipe", StringComparison.Ordinal))
            {
                return null;
            }

            var display = Native.glXGetCurrentDisplay();
            var drawable = Native.glXGetCurrentDrawable();
            if (display == 0 || drawable == 0)
            {
                return null;
            }

            var extensions = Marshal.PtrToStringUTF8(Native.glXQueryExtensionsString(display, Native.XDefaultScreen(display))) ?? string.Empty;
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            {
                return null;
            }

            var proc = Native.glXGetProcAddressARB("glXCopySubBufferMESA");
            return proc == 0 ? null : new PartialPresent(display, drawable, (delegate* unmanaged<nint, nuint, int, int, int, int, void>)proc);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Shows the window rectangle <paramref name="area"/> (window pixels, top left origin) of the back buffer.</summary>
    public void Show(Rectangle area, int windowHeight)
    {
        var x = (int)area.X;
        var y = (int)area.Y;
        var w = (int)area.Width;
        var h = (int)area.Height;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        // GL counts rows from the bottom.
        copySubBuffer(display, drawable, x, windowHeight - y - h, w, h);
    }

    /// <summary>Waits until everything asked of GL so far has been drawn.</summary>
    public static void Finish() => Native.glFinish();

    private static partial class Native
    {
        [LibraryImport("libGL.so.1")]
        public static partial void glFinish();

        [LibraryImport("libGL.so.1")]
        public static partial nint glGetString(int name);

        [LibraryImport("libGL.so.1")]
        public static partial nint glXGetCurrentDisplay();

        [LibraryImport("libGL.so.1")]
        public static partial nuint glXGetCurrentDrawable();

        [LibraryImport("libGL.so.1")]
        public static partial nint glXQueryExtensionsString(nint display, int screen);

        [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint glXGetProcAddressARB(string name);

        [LibraryImport("libX11.so.6")]
        public static partial int XDefaultScreen(nint display);
    }
}
