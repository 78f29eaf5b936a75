using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavren.Runtime;

/// <summary>
/// Mouse buttons and keys read on a thread of their own from the X server's XInput2 raw events, each stamped
/// with the server's time of the event, so a press keeps the moment it happened whatever the main thread was
/// doing (updating, drawing, waiting for the display) and a press and release that come together are both seen.
/// </summary>
/// <remarks>
/// The thread has an X connection of its own and listens on the root window: raw events reach every client
/// that asks and take nothing away from the window's own event stream, which the window library goes on
/// reading for the cursor, the wheel, typed text and focus. Raw events come from the device whichever window
/// it acts on, so a button press counts only when the pointer is inside the game window, a key press only while
/// the game window has the keyboard focus, and a release only when its press counted.
/// Server times are milliseconds of the same monotonic clock the game's stopwatch reads (on one machine);
/// an event is placed in the middle of its millisecond, never later than it arrived. When the server's clock
/// turns out to be another one (a display on another machine), the arrival time is used instead.
/// </remarks>
internal sealed unsafe class X11InputThread : IDisposable
{
    private readonly IntPtr display;
    private readonly IntPtr root;
    private readonly IntPtr window;
    private readonly int xiOpcode;
    private readonly SystemClock clock;
    private readonly ConcurrentQueue<InputEvent> queue = new();
    private readonly Key[] keyOfCode = new Key[256];
    private readonly bool[] keysOurs = new bool[256];
    private readonly bool[] buttonsOurs = new bool[3];
    private readonly Thread thread;
    private volatile bool stopping;
    private int serverClockMisses;
    private int failures;

    private X11InputThread(IntPtr display, IntPtr window, int xiOpcode, SystemClock clock)
    {
        this.display = display;
        this.window = window;
        this.xiOpcode = xiOpcode;
        this.clock = clock;
        root = XDefaultRootWindow(display);
        for (int code = 8; code < 256; code++) keyOfCode[code] = KeyOfSym(XkbKeycodeToKeysym(display, (byte)code, 0, 0));
        thread = new Thread(Run) { IsBackground = true, Name = "X input", Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>Events read since the last drain, in order; positions in window pixels from the top left.</summary>
    public bool TryDequeue(out InputEvent e) => queue.TryDequeue(out e);

    /// <summary>Events whose server time did not fit the game's clock and were stamped on arrival.</summary>
    public int ServerClockMisses => serverClockMisses;

    /// <summary>
    /// Starts listening for the window titled <paramref name="title"/> of this process, or explains in
    /// <paramref name="why"/> why it cannot (no X display, no XInput2, the window not found).
    /// </summary>
    public static X11InputThread? TryStart(string title, SystemClock clock, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "no X library";
            return null;
        }
        if (display == IntPtr.Zero)
        {
            why = "the X display would not open";
            return null;
        }
        lock (ownDisplays) ownDisplays.Add(display);
        try
        {
            InstallErrorHandler();
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                why = "the X server has no XInput extension";
                Close(display);
                return null;
            }
            // 2.1 or later: raw events of the master devices, and raw events even while another client grabs.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || major == 2 && minor < 1)
            {
                why = "the X server has no XInput 2.1";
                Close(display);
                return null;
            }
            IntPtr window = FindWindow(display, XDefaultRootWindow(display), title, Environment.ProcessId, 0);
            if (window == IntPtr.Zero)
            {
                why = "the game window was not found on the display";
                Close(display);
                return null;
            }
            var input = new X11InputThread(display, window, opcode, clock);
            input.Select();
            input.thread.Start();
            return input;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "no XInput library";
            Close(display);
            return null;
        }
    }

    private void Select()
    {
        const int maskLength = 4;
        byte* mask = stackalloc byte[maskLength];
        for (int i = 0; i < maskLength; i++) mask[i] = 0;
        foreach (int type in (ReadOnlySpan<int>)[XI_RawKeyPress, XI_RawKeyRelease, XI_RawButtonPress, XI_RawButtonRelease])
            mask[type >> 3] |= (byte)(1 << (type & 7));
        var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = maskLength, Mask = mask };
        XISelectEvents(display, root, &m, 1);
        XSync(display, false);
    }

    private void Run()
    {
        int fd = XConnectionNumber(display);
        byte* ev = stackalloc byte[256];
        while (!stopping)
        {
            if (XPending(display) == 0)
            {
                var p = new PollFd { Fd = fd, Events = PollIn };
                poll(&p, 1, 50);
                continue;
            }
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != xiOpcode) continue;
            if (!XGetEventData(display, cookie)) continue;
            try
            {
                Handle(cookie->EvType, (XIRawEvent*)cookie->Data);
            }
            catch (Exception e)
            {
                // One event gone wrong is no reason to lose every later one (or the game, to an unhandled exception).
                if (Interlocked.Increment(ref failures) == 1) Log.Exception(e);
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    private void Handle(int type, XIRawEvent* raw)
    {
        long arrived = Stopwatch.GetTimestamp();
        double at = clock.SecondsAt(Stamp(raw->Time, arrived));
        int detail = raw->Detail;
        switch (type)
        {
            case XI_RawButtonPress:
            case XI_RawButtonRelease:
            {
                // X numbers buttons 1 left, 2 middle, 3 right; 4 to 7 are wheel notches, which the window reads itself.
                int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b < 0) return;
                if (type == XI_RawButtonPress)
                {
                    if (!PointerInWindow(out int x, out int y)) return;
                    buttonsOurs[b] = true;
                    queue.Enqueue(new InputEvent(InputEventKind.ButtonDown, b, at, new Vector2(x, y)));
                }
                else if (buttonsOurs[b])
                {
                    buttonsOurs[b] = false;
                    queue.Enqueue(new InputEvent(InputEventKind.ButtonUp, b, at));
                }
                return;
            }
            case XI_RawKeyPress:
            case XI_RawKeyRelease:
            {
                if (detail is < 8 or > 255 || keyOfCode[detail] == Key.None) return;
                if (type == XI_RawKeyPress)
                {
                    if (!HasFocus()) return;
                    keysOurs[detail] = true;
                    queue.Enqueue(new InputEvent(InputEventKind.KeyDown, (int)keyOfCode[detail], at));
                }
                else if (keysOurs[detail])
                {
                    keysOurs[detail] = false;
                    queue.Enqueue(new InputEvent(InputEventKind.KeyUp, (int)keyOfCode[detail], at));
                }
                return;
            }
        }
    }

    /// <summary>The stopwatch reading of an event the server stamped <paramref name="serverMs"/>, at best half a millisecond off.</summary>
    private long Stamp(ulong serverMs, long arrived)
    {
        long ticksPerMs = Stopwatch.Frequency / 1000;
        long nowMs = arrived / ticksPerMs;
        int behind = unchecked((int)((uint)nowMs - (uint)serverMs));
        if (behind is < -1 or > 2000)
        {
            Interlocked.Increment(ref serverClockMisses);
            return arrived;
        }
        return Math.Min(arrived, (nowMs - behind) * ticksPerMs + ticksPerMs / 2);
    }

    private bool PointerInWindow(out int x, out int y)
    {
        x = y = 0;
        if (!XQueryPointer(display, window, out _, out _, out _, out _, out x, out y, out _)) return false;
        if (XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return false;
        return x >= 0 && y >= 0 && x < w && y < h;
    }

    private bool HasFocus()
    {
        XGetInputFocus(display, out IntPtr focus, out _);
        if (focus == window) return true;
        // With the focus following the pointer (no window manager has set one), keys go where the pointer is.
        return focus == PointerRoot && PointerInWindow(out _, out _);
    }

    private static IntPtr FindWindow(IntPtr display, IntPtr at, string title, int pid, int depth)
    {
        if (WindowPid(display, at) == pid && XFetchName(display, at, out IntPtr namePtr) != 0 && namePtr != IntPtr.Zero)
        {
            string? name = Marshal.PtrToStringUTF8(namePtr);
            XFree(namePtr);
            if (name == title) return at;
        }
        if (depth > 3 || XQueryTree(display, at, out _, out _, out IntPtr children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = (int)count - 1; i >= 0; i--)
            {
                IntPtr found = FindWindow(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), title, pid, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private static long WindowPid(IntPtr display, IntPtr window)
    {
        IntPtr atom = XInternAtom(display, "_NET_WM_PID", true);
        if (atom == IntPtr.Zero) return -1;
        if (XGetWindowProperty(display, window, atom, 0, 1, false, (IntPtr)XA_CARDINAL, out _, out int format, out ulong items, out _, out IntPtr data) != 0)
            return -1;
        try
        {
            return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    /// <summary>The game's key for an X key symbol of the key's plain level.</summary>
    private static Key KeyOfSym(ulong sym) => sym switch
    {
        >= 0x61 and <= 0x7a => (Key)(sym - 0x20), // a–z as A–Z
        >= 0x30 and <= 0x39 => (Key)sym,
        0x20 or 0x27 or 0x2c or 0x2d or 0x2e or 0x2f or 0x3b or 0x3d or 0x5b or 0x5c or 0x5d or 0x60 => (Key)sym,
        0xff1b => Key.Escape,
        0xff0d => Key.Enter,
        0xff09 => Key.Tab,
        0xff08 => Key.Backspace,
        0xff63 => Key.Insert,
        0xffff => Key.Delete,
        0xff53 => Key.Right,
        0xff51 => Key.Left,
        0xff54 => Key.Down,
        0xff52 => Key.Up,
        0xff55 => Key.PageUp,
        0xff56 => Key.PageDown,
        0xff50 => Key.Home,
        0xff57 => Key.End,
        >= 0xffbe and <= 0xffc9 => Key.F1 + (int)(sym - 0xffbe),
        0xff8d => Key.KeypadEnter,
        0xffe1 => Key.LeftShift,
        0xffe2 => Key.RightShift,
        0xffe3 => Key.LeftControl,
        0xffe4 => Key.RightControl,
        0xffe9 => Key.LeftAlt,
        0xffea or 0xfe03 => Key.RightAlt,
        _ => Key.None,
    };

    /// <summary>Stops the thread and closes its connection; call before the window goes.</summary>
    public void Dispose()
    {
        stopping = true;
        if (thread.IsAlive) thread.Join(1000);
        Close(display);
    }

    private static void Close(IntPtr display)
    {
        XCloseDisplay(display);
        lock (ownDisplays) ownDisplays.Remove(display);
    }

    // An X error on this connection (a window gone while it was asked about) is no reason to end the game, which
    // Xlib's default handler would do; errors of other connections go to the handler that was there before.
    private static IntPtr previousHandler;
    private static bool handlerInstalled;
    private static readonly HashSet<IntPtr> ownDisplays = new();

    private static void InstallErrorHandler()
    {
        lock (ownDisplays)
        {
            if (handlerInstalled) return;
            previousHandler = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            handlerInstalled = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        // Only this class's connections are ours to forgive; the others keep the behaviour they had.
        if (IsOwn(display) || previousHandler == IntPtr.Zero) return 0;
        return ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)previousHandler)(display, error);
    }

    private static bool IsOwn(IntPtr display)
    {
        lock (ownDisplays) return ownDisplays.Contains(display);
    }

    private const int GenericEvent = 35;
    private const int XI_RawKeyPress = 13;
    private const int XI_RawKeyRelease = 14;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int XA_CARDINAL = 6;
    private const short PollIn = 1;
    private static readonly IntPtr PointerRoot = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public ulong Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short REvents;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern int XGetInputFocus(IntPtr display, out IntPtr focus, out int revertTo);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern ulong XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
    [DllImport("libc")] private static extern int poll(PollFd* fds, ulong count, int timeout);
}
