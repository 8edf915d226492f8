using System.Runtime.InteropServices;
using Ninefold.Engine.Input;

namespace Ninefold.Desktop;

/// <summary>
/// Mouse button presses and releases in the order the X server saw them, however short the press.
/// The windowing layer keeps only the button state between two polls, so a tap shorter than a poll (a
/// touchpad tap, <c>xdotool click</c>) would be lost there. This listens on its own X connection for the
/// X Input 2 raw button events of the root window: every client may ask for those, they reach it
/// whichever window has a grab, and asking for them changes nothing for the window's own events. Raw
/// events carry no position and come for every window, so the caller takes the position from the
/// window's own pointer and drops presses outside it. Everything runs on the calling thread, between
/// frames; the connection is only read when drained.
/// <para>The raw key events come in the same stream, as markers of where each key went down or up among
/// the buttons: the keys themselves still come from the window (which alone knows it has the keyboard),
/// and the markers only put them in their place (see <see cref="InputOrder"/>).</para>
/// </summary>
internal sealed unsafe partial class X11ButtonCapture : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawKeyPress = 13;
    private const int XIRawKeyRelease = 14;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly byte[] buttonMap;
    private readonly bool[] keyDown = new bool[256];
    private nint display;
    private readonly int opcode;

    private X11ButtonCapture(nint display, int opcode, byte[] buttonMap)
    {
        this.display = display;
        this.opcode = opcode;
        this.buttonMap = buttonMap;
    }

    /// <summary>
    /// One button or key going down or up. For a button, <see cref="Button"/> is the X button number after
    /// the pointer's mapping (1 left, 2 middle, 3 right) and <see cref="Key"/> is <see cref="Key.None"/>;
    /// for a key the marker, <see cref="Button"/> is 0 and <see cref="Key"/> the game's key (never None).
    /// </summary>
    public readonly record struct Transition(int Button, bool Down, Key Key = Key.None)
    {
        /// <summary>True for a key's marker, false for a button.</summary>
        public bool IsKey => Key != Key.None;
    }

    /// <summary>Opens the connection and asks for raw button events; null, with the reason, where there is no X server or no X Input 2.</summary>
    public static X11ButtonCapture? TryOpen(out string reason)
    {
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 is not there: " + e.Message;
            return null;
        }

        if (display == 0)
        {
            reason = "no X display to open (DISPLAY unset or a Wayland session without X)";
            return null;
        }

        try
        {
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                reason = "the X server has no X Input extension";
                XCloseDisplay(display);
                return null;
            }

            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                reason = "the X server has no X Input 2";
                XCloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            bits[XIRawKeyPress >> 3] |= (byte)(1 << (XIRawKeyPress & 7));
            bits[XIRawKeyRelease >> 3] |= (byte)(1 << (XIRawKeyRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);

            // Raw events report the device's own button numbers: the pointer mapping (a left-handed
            // swap) is applied here as the server applies it to ordinary events.
            var map = new byte[256];
            int count;
            fixed (byte* m = map)
            {
                count = XGetPointerMapping(display, m, map.Length);
            }

            Array.Resize(ref map, Math.Max(0, count));
            XFlush(display);
            reason = string.Empty;
            return new X11ButtonCapture(display, opcode, map);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(display);
            reason = "libXi is not there: " + e.Message;
            return null;
        }
    }

    /// <summary>Appends every button transition received since the last call, oldest first.</summary>
    public void Drain(List<Transition> into)
    {
        if (display == 0)
        {
            return;
        }

        var ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode || XGetEventData(display, ev) == 0)
            {
                continue;
            }

            try
            {
                var type = *(int*)(ev + CookieEvtype);
                var data = *(byte**)(ev + CookieData);
                if ((type == XIRawButtonPress || type == XIRawButtonRelease) && data is not null)
                {
                    var physical = *(int*)(data + RawDetail);
                    var logical = physical >= 1 && physical <= buttonMap.Length ? buttonMap[physical - 1] : physical;
                    into.Add(new Transition(logical, type == XIRawButtonPress));
                }
                else if ((type == XIRawKeyPress || type == XIRawKeyRelease) && data is not null)
                {
                    var code = *(int*)(data + RawDetail);
                    var down = type == XIRawKeyPress;
                    // A press of a key already down is the keyboard's repeat, which the window does not report as a press.
                    if (code is > 0 and < 256 && keyDown[code] != down)
                    {
                        keyDown[code] = down;
                        var key = KeyOf(code);
                        if (key != Key.None)
                        {
                            into.Add(new Transition(0, down, key));
                        }
                    }
                }
            }
            finally
            {
                XFreeEventData(display, ev);
            }
        }
    }

    // The game's key of an X key code, through the keyboard's layout as the window reads it; F11 belongs to
    // the window (full screen) and keys the game has no use for are None.
    private Key KeyOf(int code)
    {
        // The keypad's digits are its second level (the first is its cursor keys).
        var shifted = (uint)XkbKeycodeToKeysym(display, (byte)code, 0, 1);
        if (shifted is >= 0xffb0 and <= 0xffb9)
        {
            return Key.D0 + (int)(shifted - 0xffb0);
        }

        return KeyOfSym((uint)XkbKeycodeToKeysym(display, (byte)code, 0, 0));
    }

    /// <summary>The game's key of an X key symbol; <see cref="Key.None"/> for F11 (the window's) and the keys the game does not use.</summary>
    public static Key KeyOfSym(uint keysym) => keysym switch
    {
        0xff1b => Key.Escape,
        0xff0d or 0xff8d => Key.Enter,
        0x20 => Key.Space,
        0xff08 => Key.Backspace,
        0xff09 or 0xfe20 => Key.Tab,
        0xffe1 or 0xffe2 => Key.Shift,
        0xff51 => Key.Left,
        0xff52 => Key.Up,
        0xff53 => Key.Right,
        0xff54 => Key.Down,
        0xffc8 => Key.None,
        >= 0xffbe and <= 0xffc9 => Key.F1 + (int)(keysym - 0xffbe),
        >= 0x30 and <= 0x39 => Key.D0 + (int)(keysym - 0x30),
        >= 0xffb0 and <= 0xffb9 => Key.D0 + (int)(keysym - 0xffb0),
        >= 0x61 and <= 0x7a => Key.A + (int)(keysym - 0x61),
        >= 0x41 and <= 0x5a => Key.A + (int)(keysym - 0x41),
        _ => Key.None,
    };

    public void Dispose()
    {
        if (display != 0)
        {
            XCloseDisplay(display);
            display = 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [LibraryImport(LibX11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(LibX11)]
    private static partial nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
