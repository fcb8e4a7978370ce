/*
 * Collects mouse presses from raw X input events, so a click already over by the time of the call
 * still counts. TryOpen loads the libraries, opens a connection and selects the events; an
 * instance exists only when all of that worked. Take then empties the connection's queue into a
 * button mask and notes where the pointer is, and Dispose closes the connection. The structs
 * mirror Xlib's C layouts and are read through pointers, so their field order and sizes must not
 * change.
 */
using System.Runtime.InteropServices;

namespace PemberDash.App.Backends.InputDevices;

/// <summary>
/// On X11: the X input extension's raw button presses, read on a display connection of our own
/// (the window's connection belongs to the window library). Raw presses come from every pointer
/// wherever it is, so the caller counts them only while the pointer is over the window.
/// </summary>
internal sealed unsafe partial class X11MousePresses : MousePresses
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;

    private readonly nint display;
    /// <summary>
    /// The number the server gave the X input extension; Take uses it to tell this extension's
    /// events from others.
    /// </summary>
    private readonly int opcode;
    /// <summary>
    /// XNextEvent writes a whole XEvent, which Xlib pads to 24 longs: 24 × 8 = 192 bytes on a
    /// 64-bit system. A smaller buffer would be overrun.
    /// </summary>
    private readonly byte[] eventBuffer = new byte[192];

    private X11MousePresses(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>
    /// On failure the reason is a phrase without a full stop, as the caller builds it into a log
    /// line. Each failure after the display is opened closes it again; on success the new instance
    /// owns it.
    /// </summary>
    public static bool TryOpen(out X11MousePresses? presses, out string why)
    {
        presses = null;
        if (!NativeLibrary.TryLoad(X11, out _) || !NativeLibrary.TryLoad(Xi, out _))
        {
            why = "the X input libraries (libX11, libXi) are not installed";
            return false;
        }
        // A null name makes Xlib take the display from the DISPLAY environment variable.
        var display = XOpenDisplay(0);
        if (display == 0)
        {
            why = "no X display to read them from";
            return false;
        }
        int major = 2, minor = 0;
        // The two calls report success in opposite ways: XQueryExtension with nonzero,
        // XIQueryVersion with 0. The version must be agreed before other version 2 requests.
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
        {
            _ = XCloseDisplay(display);
            why = "the X server has no X input extension 2";
            return false;
        }
        // Raw presses of every master pointer, selected on the root window.
        var bits = stackalloc byte[3];
        bits[0] = 0;
        // Bit n of the mask selects event n. Event 15 is in byte 15 / 8 = 1, at bit 15 % 8 = 7,
        // giving 0x80.
        bits[1] = (byte)(1 << (RawButtonPress % 8));
        bits[2] = 0;
        var mask = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
        {
            _ = XCloseDisplay(display);
            why = "the X server refused to report raw button presses";
            return false;
        }
        // Xlib reports its errors through its error handler; what closing, flushing and reading the
        // next event return tells nothing.
        _ = XFlush(display);
        presses = new X11MousePresses(display, opcode);
        why = "";
        return true;
    }

    public override System.Numerics.Vector2? PressedAt => pressedAt;

    private System.Numerics.Vector2? pressedAt;

    /// <summary>
    /// Several presses of one button since the last call merge into one bit; a left and a right
    /// press give 1 | 2 = 3.
    /// </summary>
    public override int Take()
    {
        var mask = 0;
        fixed (byte* buffer = eventBuffer)
        {
            // XNextEvent blocks on an empty queue, so it is called only when XPending has counted
            // an event.
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, buffer);
                var cookie = (XGenericEventCookie*)buffer;
                // XGetEventData comes last because only a matching event has data to fetch. When
                // it returns 0 nothing was fetched, so skipping the free below is right.
                if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
                {
                    continue;
                }
                if (cookie->EvType == RawButtonPress)
                {
                    var raw = (XIRawEvent*)cookie->Data;
                    // X numbers the buttons 1 left, 2 middle, 3 right (4 and up are the wheel).
                    mask |= raw->Detail switch
                    {
                        1 => 1,
                        3 => 2,
                        2 => 4,
                        _ => 0,
                    };
                }
                // Stands outside the button test so that data fetched for another event type is
                // released too.
                XFreeEventData(display, cookie);
            }
        }
        // Cleared first, so a call without presses does not leave an older position behind.
        pressedAt = null;
        // Gives the pointer's place now, not at the moment of the press, in root window
        // coordinates. It returns 0 when the pointer is on another screen, and the position then
        // stays null.
        if (mask != 0 && XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out var rootX, out var rootY, out _, out _, out _) != 0)
        {
            pressedAt = new System.Numerics.Vector2(rootX, rootY);
        }
        return mask;
    }

    public override void Dispose()
    {
        // The handle is invalid from here on, so Take must not be called afterwards.
        _ = XCloseDisplay(display);
        base.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>
    /// Laid over the start of the event buffer. The nuint stands for C's unsigned long, which is
    /// pointer-sized on these systems; Data may be read only between XGetEventData and
    /// XFreeEventData.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public nint Data;
    }

    /// <summary>
    /// Only the leading fields of Xlib's struct; that is enough because it is read in place through
    /// a pointer, not allocated or copied here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int windowX, out int windowY, out uint buttons);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* xevent);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    /// <summary>
    /// The count is of mask structs, not of bytes or events; 0 means success.
    /// </summary>
    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
