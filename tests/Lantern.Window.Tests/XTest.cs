using System.Runtime.InteropServices;

namespace Lantern.Window.Tests;

/// <summary>
/// Real input events made by the X server's test extension (the server delivers them to the
/// window exactly as it delivers a mouse's or a keyboard's), on a connection of our own.
/// </summary>
public sealed class XTest : IDisposable
{
    const string X11 = "libX11.so.6", XTST = "libXtst.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(X11)] static extern nuint XStringToKeysym(string name);
    [DllImport(XTST)] static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(XTST)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport(XTST)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    [DllImport(XTST)] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
    [DllImport("libc")] static extern int setenv(string name, string value, int overwrite);

    readonly IntPtr mDisplay;

    public XTest(string displayName)
    {
        mDisplay = XOpenDisplay(displayName);
        if (mDisplay == IntPtr.Zero) throw new InvalidOperationException($"cannot open X display {displayName}");
        if (XTestQueryExtension(mDisplay, out _, out _, out _, out _) == 0) throw new InvalidOperationException($"X display {displayName} has no XTEST extension");
    }

    /// <summary>Points native code of this process (the window library) at the display.</summary>
    public static void UseDisplay(string displayName) => setenv("DISPLAY", displayName, 1);

    public void MoveTo(int x, int y) { XTestFakeMotionEvent(mDisplay, -1, x, y, 0); XSync(mDisplay, 0); }

    public void Button(bool down) { XTestFakeButtonEvent(mDisplay, 1, down ? 1 : 0, 0); XSync(mDisplay, 0); }

    /// <summary>One notch of the wheel: away from the user (X button 4) or towards the user (button 5).</summary>
    public void Wheel(bool away)
    {
        uint button = away ? 4u : 5u;
        XTestFakeButtonEvent(mDisplay, button, 1, 0);
        XSync(mDisplay, 0);
        XTestFakeButtonEvent(mDisplay, button, 0, 0);
        XSync(mDisplay, 0);
    }

    /// <summary>Presses and releases the key of an X keysym name ("a", "Return").</summary>
    public void Key(string keysym)
    {
        uint code = XKeysymToKeycode(mDisplay, XStringToKeysym(keysym));
        if (code == 0) throw new ArgumentException($"the X keyboard has no key for \"{keysym}\"");
        XTestFakeKeyEvent(mDisplay, code, 1, 0);
        XSync(mDisplay, 0);
        XTestFakeKeyEvent(mDisplay, code, 0, 0);
        XSync(mDisplay, 0);
    }

    public void Dispose() => XCloseDisplay(mDisplay);
}
