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

    private delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blit;
    private bool blitLooked;

    /// <summary>
    /// Copies the window rectangle <paramref name="area"/> (window pixels, top left origin) of one framebuffer
    /// of the window's size into the same rectangle of another (0: the window's back buffer), pixel for pixel.
    /// Between buffers of the same layout (see <see cref="StoreLikeWindow"/>) the software rasteriser copies
    /// the rows as they are, on the calling thread, instead of running a textured quad through its shaders on
    /// all its threads. False, having copied nothing, where GL has no framebuffer blit.
    /// </summary>
    public bool Copy(uint from, uint to, Rectangle area, int windowHeight)
    {
        if (!blitLooked)
        {
            blitLooked = true;
            blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Native.glXGetProcAddressARB("glBlitFramebuffer");
        }

        var w = (int)area.Width;
        var h = (int)area.Height;
        if (blit == null || w <= 0 || h <= 0)
        {
            return blit != null;
        }

        // GL counts rows from the bottom; both buffers are the window's size, so the rectangle is the same in each.
        var x = (int)area.X;
        var y = windowHeight - (int)area.Y - h;
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        blit(x, y, x + w, y + h, x, y, x + w, y + h, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return true;
    }

    /// <summary>
    /// Gives the colour texture of a kept picture the window buffer's byte order (blue, green, red, alpha), so
    /// that <see cref="Copy"/> between the two is a plain copy of rows. Call before it is first drawn into.
    /// </summary>
    public static void StoreLikeWindow(uint texture, int width, int height)
    {
        Native.glBindTexture(Texture2D, texture);
        // An unsized internal format with the data's own layout: Mesa then stores the texture in that layout.
        Native.glTexImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, 0);
        Native.glBindTexture(Texture2D, 0);
    }

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const uint ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;
    private const uint Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;

    /// <summary>Waits until everything asked of GL so far has been drawn.</summary>
    public static void Finish() => Native.glFinish();

    private static partial class Native
    {
        [LibraryImport("libGL.so.1")]
        public static partial void glBindTexture(uint target, uint texture);

        [LibraryImport("libGL.so.1")]
        public static partial void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, nint data);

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
