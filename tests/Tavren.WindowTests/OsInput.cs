using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Tavren.WindowTests;

/// <summary>
/// Real input for window checks: mouse moves, button and key presses sent to the X server through the XTest
/// extension on a connection of our own, so the game's window receives them exactly as it would a player's.
/// Positions are in window pixels from the top left; keys are X key names ("Escape", "Return", "Left", "a").
/// Every call is flushed and synchronised before it returns: when it returns, the server has the event.
/// </summary>
internal sealed class OsInput : IDisposable
{
    private readonly IntPtr display;

    public OsInput()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        display = XOpenDisplay(name);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"no X display '{name}' to send input to");
        if (!XTestQueryExtension(display, out _, out _, out _, out _))
        {
            XCloseDisplay(display);
            throw new InvalidOperationException("the X server has no XTest extension");
        }
    }

    /// <summary>The game window's top-left corner on the screen.</summary>
    public static Vector2 WindowOrigin => RL.GetWindowPosition();

    /// <summary>Gives the game window the keyboard focus (there is no window manager under the virtual display).</summary>
    public void FocusGameWindow()
    {
        IntPtr window = GameWindow();
        XRaiseWindow(display, window);
        XSetInputFocus(display, window, RevertToParent, IntPtr.Zero);
        XSync(display, false);
    }

    public void MoveTo(float x, float y)
    {
        Vector2 origin = WindowOrigin;
        XTestFakeMotionEvent(display, -1, (int)MathF.Round(origin.X + x), (int)MathF.Round(origin.Y + y), IntPtr.Zero);
        XSync(display, false);
    }

    /// <summary>Presses (true) or releases (false) a mouse button: 1 left, 2 middle, 3 right.</summary>
    public void Button(bool down, uint button = 1)
    {
        XTestFakeButtonEvent(display, button, down, IntPtr.Zero);
        XSync(display, false);
    }

    /// <summary>Press and release with nothing in between: the quickest click a touchpad tap makes.</summary>
    public void Click(float x, float y, uint button = 1)
    {
        MoveTo(x, y);
        XTestFakeButtonEvent(display, button, true, IntPtr.Zero);
        XTestFakeButtonEvent(display, button, false, IntPtr.Zero);
        XSync(display, false);
    }

    public void Key(string keyName, bool down)
    {
        XTestFakeKeyEvent(display, KeyCode(keyName), down, IntPtr.Zero);
        XSync(display, false);
    }

    /// <summary>Presses the keys in order, then releases them in reverse (for chords such as Alt+Return).</summary>
    public void Tap(params string[] keyNames)
    {
        foreach (string k in keyNames) XTestFakeKeyEvent(display, KeyCode(k), true, IntPtr.Zero);
        for (int i = keyNames.Length - 1; i >= 0; i--) XTestFakeKeyEvent(display, KeyCode(keyNames[i]), false, IntPtr.Zero);
        XSync(display, false);
    }

    private uint KeyCode(string keyName)
    {
        IntPtr sym = XStringToKeysym(keyName);
        if (sym == IntPtr.Zero) throw new ArgumentException($"no X key named '{keyName}'", nameof(keyName));
        uint code = XKeysymToKeycode(display, sym);
        if (code == 0) throw new ArgumentException($"the X server has no key for '{keyName}'", nameof(keyName));
        return code;
    }

    /// <summary>The window named as the game names its own, looked up under the screen's root window.</summary>
    private IntPtr GameWindow(string title = "Tavren")
    {
        IntPtr found = Find(XDefaultRootWindow(display), title, depth: 0);
        if (found == IntPtr.Zero) throw new InvalidOperationException($"no window titled '{title}' on the display");
        return found;
    }

    private IntPtr Find(IntPtr window, string title, int depth)
    {
        if (XFetchName(display, window, out IntPtr namePtr) != 0 && namePtr != IntPtr.Zero)
        {
            string? name = Marshal.PtrToStringUTF8(namePtr);
            XFree(namePtr);
            if (name == title) return window;
        }
        if (depth > 3 || XQueryTree(display, window, out _, out _, out IntPtr children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = count > 0 ? (int)count - 1 : -1; i >= 0; i--) // topmost first
            {
                IntPtr found = Find(Marshal.ReadIntPtr(children, i * IntPtr.Size), title, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    public void Dispose() => XCloseDisplay(display);

    private const int RevertToParent = 2;
    private const string X11 = "libX11.so.6";
    private const string XTst = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XRaiseWindow(IntPtr display, IntPtr window);
    [DllImport(X11)] private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);
    [DllImport(X11)] private static extern IntPtr XStringToKeysym(string name);
    [DllImport(X11)] private static extern uint XKeysymToKeycode(IntPtr display, IntPtr keysym);
    [DllImport(XTst)] private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(XTst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, IntPtr delay);
    [DllImport(XTst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, IntPtr delay);
    [DllImport(XTst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, IntPtr delay);
}
