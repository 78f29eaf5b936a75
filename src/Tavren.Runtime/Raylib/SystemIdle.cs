using System.Runtime.InteropServices;

namespace Tavren.Runtime;

/// <summary>
/// Holds the screen saver and display power saving off while the game asks (a play, where nobody touches
/// the keyboard for minutes). Under X the screen saver extension suspends both for as long as our own
/// connection to the server says so, which also ends with the process; without that extension the idle timer
/// is reset every 30 seconds instead. Elsewhere, and without a window, it does nothing.
/// </summary>
public static class SystemIdle
{
    private const double ResetEvery = 30.0;

    private static IntPtr display;
    private static bool inhibited;
    private static bool suspendWorks = true;
    private static bool hooked;
    private static double lastReset = double.NegativeInfinity;

    public static bool Inhibited => inhibited;

    public static void Inhibit(bool on)
    {
        if (on == inhibited) return;
        inhibited = on;
        if (!hooked)
        {
            hooked = true;
            Engine.RenderStarted += Tick;
            Engine.Quitting += static () => Inhibit(false);
        }
        if (Engine.Backend is not RaylibBackend || !OperatingSystem.IsLinux()) return;
        try
        {
            if (display == IntPtr.Zero) display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return;
            if (suspendWorks)
            {
                try
                {
                    XScreenSaverSuspend(display, on);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    suspendWorks = false;
                }
            }
            if (!suspendWorks && on) ResetNow();
            XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no X library: nothing to hold off
        }
    }

    private static void Tick()
    {
        if (!inhibited || suspendWorks || display == IntPtr.Zero) return;
        if (Time.Clock.Now - lastReset >= ResetEvery) ResetNow();
    }

    private static void ResetNow()
    {
        lastReset = Time.Clock.Now;
        XResetScreenSaver(display);
        XFlush(display);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XResetScreenSaver(IntPtr display);

    [DllImport("libXss.so.1")]
    private static extern void XScreenSaverSuspend(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool suspend);
}
