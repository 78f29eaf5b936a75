using System.Diagnostics;
using System.Globalization;

namespace Tavren.Runtime;

/// <summary>
/// Measures the cold start. With TAVREN_STARTUP_PROBE set, the game prints on standard output how long after its
/// process started the first frame was presented, then quits at the end of that frame; "1" takes the very first
/// frame, a scene's name the first frame drawn while that scene is active. Stages marked on the way
/// (<see cref="Mark"/>) are printed before it, each with its time since the process started.
/// </summary>
/// <remarks>
/// The line also carries the wall clock in Unix milliseconds, so a caller that started the process (the bench)
/// can take its own difference, finer than the system's record of the process start (a hundredth of a second).
/// </remarks>
public static class StartupProbe
{
    public const string Variable = "TAVREN_STARTUP_PROBE";

    /// <summary>The figure's line starts so; "&lt;ms since start&gt; ms unix=&lt;ms&gt; frame=&lt;n&gt; scene=&lt;name&gt;" follows.</summary>
    public const string FrameLine = "startup: first frame";

    private static readonly string? target = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? v : null;
    private static readonly long startUnixMs = target == null ? 0 : ReadProcessStart();
    private static bool done;
    private static int frames;

    public static bool Enabled => target != null && !done;

    /// <summary>Prints a stage of the start with its time since the process started; nothing when not measuring.</summary>
    public static void Mark(string stage)
    {
        if (!Enabled) return;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {now - startUnixMs,6} ms unix={now} {stage}"));
    }

    /// <summary>
    /// Called after each presented frame while measuring: frames before the wanted one are printed as stages;
    /// at the wanted one it prints the figure and quits.
    /// </summary>
    public static void FramePresented(string scene)
    {
        if (!Enabled) return;
        frames++;
        if (target != "1" && !string.Equals(target, scene, StringComparison.Ordinal))
        {
            Mark(string.Create(CultureInfo.InvariantCulture, $"frame {frames} presented ({scene})"));
            return;
        }
        done = true;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FrameLine} {now - startUnixMs} ms unix={now} frame={frames} scene={scene}"));
        Console.Out.Flush();
        Engine.Quit();
    }

    private static long ReadProcessStart()
    {
        using Process self = Process.GetCurrentProcess();
        return new DateTimeOffset(self.StartTime.ToUniversalTime()).ToUnixTimeMilliseconds();
    }
}
