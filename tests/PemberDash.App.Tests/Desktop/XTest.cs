using System.Runtime.InteropServices;

namespace PemberDash.App.Tests.Desktop;

/// <summary>
/// Fake mouse and keyboard input through the X test extension, as a desktop would deliver it:
/// the window cannot tell these from a real mouse and keyboard.
/// </summary>
internal sealed class XTest : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private const nuint TapGap = 40;

    private readonly nint display;

    private XTest(nint display)
    {
        this.display = display;
    }

    public static string? Missing() =>
        NativeLibrary.TryLoad(X11, out _) && NativeLibrary.TryLoad(Xtst, out _) ? null : "libX11 or libXtst is not installed";

    public static XTest Open(string displayName)
    {
        var d = XOpenDisplay(displayName);
        if (d == 0)
        {
            throw new InvalidOperationException($"Cannot open the X display {displayName}.");
        }
        if (!XTestQueryExtension(d, out _, out _, out _, out _))
        {
            _ = XCloseDisplay(d);
            throw new InvalidOperationException($"The X display {displayName} has no test extension.");
        }
        return new XTest(d);
    }

    public void MoveTo(int x, int y)
    {
        Sent(XTestFakeMotionEvent(display, -1, x, y, 0));
        _ = XSync(display, false);
    }

    /// <summary>A click with no time between press and release: both reach the window in the same frame.</summary>
    public void QuickClick(int x, int y, int button = 1)
    {
        Sent(XTestFakeMotionEvent(display, -1, x, y, 0));
        Sent(XTestFakeButtonEvent(display, (uint)button, true, 0));
        Sent(XTestFakeButtonEvent(display, (uint)button, false, 0));
        _ = XSync(display, false);
    }

    /// <summary>
    /// A key press and release with no time between (an X key name such as "Return", "w", "F12").
    /// Taps follow each other 40 ms apart, as the fastest fingers do: the desktop takes a release
    /// and a press of one key closer than 20 ms for the key's own auto-repeat.
    /// </summary>
    public void Tap(string key, string? modifier = null)
    {
        var mod = modifier is null ? 0u : Code(modifier);
        if (mod != 0)
        {
            Sent(XTestFakeKeyEvent(display, mod, true, TapGap));
        }
        var code = Code(key);
        Sent(XTestFakeKeyEvent(display, code, true, mod != 0 ? 0 : TapGap));
        Sent(XTestFakeKeyEvent(display, code, false, 0));
        if (mod != 0)
        {
            Sent(XTestFakeKeyEvent(display, mod, false, 0));
        }
        _ = XSync(display, false);
    }

    /// <summary>
    /// A modifier held for a while, then the key tapped and the modifier let go together (an
    /// Alt+Enter released all at once): the window sees the modifier held for some frames, then the
    /// key's press and release and the modifier's release inside one frame.
    /// </summary>
    public void Chord(string modifier, string key, TimeSpan modifierFirst)
    {
        var mod = Code(modifier);
        var code = Code(key);
        Sent(XTestFakeKeyEvent(display, mod, true, TapGap));
        Sent(XTestFakeKeyEvent(display, code, true, (nuint)modifierFirst.TotalMilliseconds));
        Sent(XTestFakeKeyEvent(display, code, false, 0));
        Sent(XTestFakeKeyEvent(display, mod, false, 0));
        _ = XSync(display, false);
    }

    /// <summary>
    /// Holds a key for a while: the desktop presses it and lets go after the time (the X server
    /// itself waits before the release), and the call returns once the key is up.
    /// </summary>
    public void Hold(string key, TimeSpan time)
    {
        var code = Code(key);
        Sent(XTestFakeKeyEvent(display, code, true, TapGap));
        Sent(XTestFakeKeyEvent(display, code, false, (nuint)time.TotalMilliseconds));
        _ = XSync(display, false);
    }

    /// <summary>
    /// The fake event calls answer 0 when the display took nothing: a test must not go on as if it
    /// had. (XSync and XCloseDisplay answer the same whatever happens; their results are dropped.)
    /// </summary>
    private static void Sent(int taken)
    {
        if (taken == 0)
        {
            throw new InvalidOperationException("The X display did not take a fake input event.");
        }
    }

    private uint Code(string key)
    {
        var sym = XStringToKeysym(key);
        uint code = sym == 0 ? 0u : XKeysymToKeycode(display, sym);
        return code != 0 ? code : throw new ArgumentException($"No key code for '{key}'.", nameof(key));
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [DllImport(X11)]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport(X11)]
    private static extern nuint XStringToKeysym([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport(Xtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(Xtst)]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
