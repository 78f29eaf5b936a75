using System.Runtime.InteropServices;

namespace Tavren.Runtime;

/// <summary>
/// Waits between frames so the game draws no faster than it should: with vertical sync on, at most at the display's
/// rate (60 Hz when the display does not say), since frames beyond what the display shows are work thrown away;
/// with it off, at most at <see cref="Screen.TargetFrameRate"/> (none when that is 0 or less). Where vertical sync
/// really holds each frame back, the frames already come no faster and nothing is waited for.
/// </summary>
/// <remarks>
/// The wait sleeps (the thread gives up its core) until the next frame's moment; moments follow each other at
/// the interval, so the rate is kept on average, and after a slow frame the schedule starts again from then
/// rather than rushing to catch up. Only the real clock is waited on: a stepped clock does not move by itself.
/// </remarks>
public static class FramePacer
{
    /// <summary>The rate assumed for a display that does not report its own.</summary>
    public const int UnknownDisplayRate = 60;

    private static double next = double.NaN;

    /// <summary>Frames a second the loop holds to now; 0 for no limit.</summary>
    public static int Limit
    {
        get
        {
            if (Screen.VSync) return Screen.RefreshRate > 0 ? Screen.RefreshRate : UnknownDisplayRate;
            return Math.Max(0, Screen.TargetFrameRate);
        }
    }

    /// <summary>Forgets the schedule (a new run starts its own).</summary>
    public static void Reset() => next = double.NaN;

    /// <summary>Sleeps until the next frame is due, if it is not due yet.</summary>
    public static void Wait(IClock clock)
    {
        if (clock is not SystemClock) return;
        int limit = Limit;
        if (limit <= 0)
        {
            next = double.NaN;
            return;
        }
        double interval = 1.0 / limit;
        double now = clock.Now;
        // Behind by a whole interval or more (a slow frame, a stall, a new limit): start the schedule from now.
        if (double.IsNaN(next) || now - next >= interval || next - now > interval) next = now;
        double left = next - now;
        if (left > 0) SleepFor(left);
        next += interval;
    }

    private static void SleepFor(double seconds)
    {
        if (OperatingSystem.IsLinux())
        {
            var request = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
            nanosleep(ref request, IntPtr.Zero);
            return;
        }
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int nanosleep(ref TimeSpec request, IntPtr remaining);
}
